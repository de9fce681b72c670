/*
 * Follows MIDI input from raw bytes to scored hits. The first classes check the decoder, the
 * bounded note ring and the note-to-pad map by themselves. The last runs the engine on a headless
 * host whose MIDI input is a ring that the test fills, so pushes and frames alternate on one
 * thread in a known order. There a note counts only if MIDI was already the chosen source when it
 * came, its number has a pad, and no learn popup is taking notes.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Engine;

public class MidiDecoderTests
{
    private static List<(byte Note, byte Velocity)> Decode(params byte[] bytes)
    {
        // One decoder takes the whole sequence, because a status byte stays in force for later
        // data bytes. Feed returns true only on the byte that completes a hit, so n and v are read
        // only then.
        var d = new MidiDecoder();
        var notes = new List<(byte, byte)>();
        foreach (byte b in bytes)
            if (d.Feed(b, out byte n, out byte v)) notes.Add((n, v));
        return notes;
    }

    [Fact]
    public void Note_ons_with_running_status_are_each_found()
    {
        // 0x99 is a note-on for channel 10. The pairs 36, 90 and 42, 12 have no status byte of
        // their own and count only because the decoder still holds that one.
        Assert.Equal(new[] { ((byte)38, (byte)100), ((byte)36, (byte)90), ((byte)42, (byte)12) },
            Decode(0x99, 38, 100, 36, 90, 42, 12));
    }

    [Fact]
    public void A_note_on_with_velocity_0_is_a_note_off_and_note_offs_are_no_hits()
    {
        // The first 38 has velocity 0 and the second follows the note-off status 0x89, so only the
        // third is left. Its velocity of 1 is the lowest that still counts as a hit.
        Assert.Equal(new[] { ((byte)38, (byte)1) }, Decode(0x99, 38, 0, 0x89, 38, 64, 0x99, 38, 1));
    }

    [Fact]
    public void System_exclusive_real_time_bytes_and_other_messages_are_passed_over()
    {
        var notes = Decode(
            0xF0, 0x7E, 0x10, 0x44, 0x55, 0xF7,       // SysEx
            0x99, 0xF8, 38, 0xFE, 100,                // a clock and active sensing inside a note-on
            0xC9, 5,                                  // program change
            0xB9, 7, 100,                             // control change
            0x40, 0x41,                               // data with no running status after 0xB9? (runs on the CC)
            0xF0, 0x99, 0xF7, 40, 50,                 // a status inside SysEx ends it; the stray end byte leaves no running status
            0x99, 40, 50);
        // The bytes 40, 50 occur twice but are expected once: the first pair follows 0xF7 with no
        // status in force. Had the 0x99 inside the SysEx stayed in force, three notes would come
        // back.
        Assert.Equal(new[] { ((byte)38, (byte)100), ((byte)40, (byte)50) }, notes);
    }

    [Fact]
    public void Data_bytes_before_any_status_are_dropped()
    {
        // The leading 38, 100 would be a valid pair but has no status yet. 0x90 is channel 1, so
        // notes are not taken from channel 10 alone.
        Assert.Equal(new[] { ((byte)38, (byte)9) }, Decode(38, 100, 0x90, 38, 9));
    }
}

public class MidiNoteRingTests
{
    [Fact]
    public void A_port_flooding_the_ring_loses_its_newest_notes_and_never_waits()
    {
        var ring = new MidiNoteRing(capacity: 8);
        // Each time encodes the push's index, so the read loop can tell which notes survived: 0 to
        // 7 means that the oldest were kept, in order, and the 9,992 later ones refused.
        for (int i = 0; i < 10_000; i++) ring.Push(new MidiNote(i / 10_000.0, 38, 100));
        Assert.Equal(10_000 - 8, ring.Dropped);
        int read = 0;
        while (ring.TryRead(out var n))
        {
            Assert.Equal(read / 10_000.0, n.Time);
            read++;
        }
        Assert.Equal(8, read);
        // Reading the ring empty makes room again, so a flood does not leave it refusing notes.
        Assert.True(ring.Push(new MidiNote(2, 36, 1)));
    }
}

public class MidiNoteMapTests
{
    [Fact]
    public void The_default_puts_a_General_MIDI_kit_on_the_two_pads()
    {
        var map = MidiNoteMap.Default();
        Assert.Equal(PadType.Left, map.PadOf(36));   // bass drum
        Assert.Equal(PadType.Right, map.PadOf(38));  // snare
        Assert.Equal(PadType.Right, map.PadOf(42));  // closed hi-hat
        Assert.Null(map.PadOf(60));
        // MIDI note numbers end at 127. A number beyond them has no pad, just like an unmapped
        // one, and does not throw.
        Assert.Null(map.PadOf(200));
    }

    [Fact]
    public void A_map_comes_back_from_its_stored_text()
    {
        var map = MidiNoteMap.Default();
        // Note 60 has no pad by default and 38 is on the right one, so the stored text has to
        // carry both an added note and a moved one.
        map.Assign(60, PadType.Left);
        map.Assign(38, PadType.Left);
        var again = MidiNoteMap.Parse(map.Format())!;
        for (int n = 0; n < 128; n++) Assert.Equal(map.PadOf(n), again.PadOf(n));
    }

    [Theory]
    [InlineData("")]
    [InlineData("L:36")]
    [InlineData("L:36;R:300")]
    [InlineData("X:1;R:2")]
    [InlineData("L:a;R:")]
    [InlineData("L:-1;R:2")]
    public void Text_that_is_no_map_is_refused(string text) => Assert.Null(MidiNoteMap.Parse(text));
}

/// <summary>MIDI hits on the headless host: notes handed over as a port's thread would, each with its own time.</summary>
public class MidiHitTests
{
    private sealed class RecordedMidi : IMidiInput
    {
        public MidiNoteRing Ring { get; } = new();
        public bool IsAvailable => true;
        public string Description => "recorded kit";
        public bool TryRead(out MidiNote note) => Ring.TryRead(out note);
        public void SkipToNewest() => Ring.SkipToNewest();
    }

    /// <summary>
    /// The MIDI input must be in place before the source is chosen. Preferences and log go to the
    /// rig's constructor, so a stored note map is already there when the engine starts.
    /// </summary>
    private static (EngineRig Rig, RecordedMidi Midi) MidiRig(Action<MemoryPreferenceStore>? settings = null, TextWriter? log = null)
    {
        var rig = new EngineRig(settings, log: log);
        var midi = new RecordedMidi();
        rig.Services.Midi = midi;
        rig.Gm.ExternalSelectButton!.Click();
        rig.Gm.ChooseExternalSource(ExternalSourceKind.Midi);
        return (rig, midi);
    }

    [Fact]
    public void Mapped_notes_are_hits_on_their_pads_at_their_own_times_and_others_are_none()
    {
        var (rig, midi) = MidiRig(EngineRig.With(("Duration", 10), ("MidiLatencyMs", 4)));
        rig.StartChallenge();
        var handled = new List<(double Time, int Velocity, double Step)>();
        rig.Gm.ExternalHitHandled = (kind, t, v) =>
        {
            Assert.Equal("midi", kind);
            handled.Add((t, v, rig.Scene.HandlingStepTime));
        };
        double t0 = rig.Host.Now;
        // Note 60 has no pad and must vanish without disturbing its neighbours.
        var notes = new[] { (0.1013, (byte)38, (byte)100), (0.2, (byte)36, (byte)30), (0.25, (byte)60, (byte)90), (0.3021, (byte)42, (byte)127) };
        int next = 0;
        while (rig.Host.Now < t0 + 0.5)
        {
            // The port's thread hands each note over 2 ms after it came.
            while (next < notes.Length && t0 + notes[next].Item1 + 0.002 <= rig.Host.Now)
            {
                // The note carries the time it came, not the time of this push about 2 ms or more
                // later. A hit timed by its hand-over would fail the exact comparison of times
                // below.
                midi.Ring.Push(new MidiNote(t0 + notes[next].Item1, notes[next].Item2, notes[next].Item3));
                next++;
            }
            rig.Host.Frame();
        }
        Assert.Equal(new[] { 100, 30, 127 }, handled.Select(h => h.Velocity));
        Assert.Equal(new[] { t0 + 0.1013, t0 + 0.2, t0 + 0.3021 }, handled.Select(h => h.Time));
        var hits = rig.Gm.runHits;
        Assert.Equal(new[] { PadType.Right, PadType.Left, PadType.Right }, hits.Select(h => h.Pad));
        Assert.Equal(new[] { 100 / 127f, 30 / 127f, 1f }, hits.Select(h => h.Velocity));
        double heardLag = rig.Services.Audio.Timing.HeardLag;
        for (int i = 0; i < 3; i++)
        {
            double lead = (hits[i].Position - hits[i].PressPosition) * rig.Gm.quantum;
            // The press lies behind the handling position by the wait until the step, the audio
            // lag and the 4 ms set as MidiLatencyMs. A note handled 3 ms late with a 10 ms lag
            // would give 17 ms.
            Assert.Equal(handled[i].Step - handled[i].Time + heardLag + 0.004, lead, 1e-6);
        }
    }

    [Fact]
    public void A_flooding_port_never_holds_up_a_frame()
    {
        var log = new StringWriter();
        var (rig, midi) = MidiRig(log: log);
        int hits = 0;
        rig.Gm.ExternalHitHandled = (_, _, _) => hits++;
        double t0 = rig.Host.Now;
        // 10,000 notes a second for half a second, handed over every frame.
        for (int f = 0; f < 30; f++)
        {
            // The 166 notes lie 0.1 ms apart and so span 16.6 ms, about one frame at 60 a second.
            for (int k = 0; k < 166; k++) midi.Ring.Push(new MidiNote(t0 + f / 60.0 + k * 1e-4, 38, 80));
            rig.Host.Frame();
        }
        // All 4,980 notes must be accounted for: played, refused by the full ring, or dropped by
        // the game manager.
        Assert.Equal(30 * 166, hits + midi.Ring.Dropped + rig.Gm.midiNotesDropped);
        // At most a chord's worth of hits each step.
        Assert.InRange(hits, 1, GameManager.MaxMidiHitsPerStep * rig.Host.Loop.StepsRun);
        Assert.True(rig.Gm.midiNotesDropped > 0);
        // Notes are dropped over many frames, yet the log may gain only one line about it.
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("dropped"));
    }

    [Fact]
    public void Notes_that_came_before_midi_was_chosen_are_not_played()
    {
        var rig = new EngineRig();
        var midi = new RecordedMidi();
        rig.Services.Midi = midi;
        // This note is already waiting when MIDI is chosen, so choosing must discard it. The three
        // frames run afterwards would otherwise play it.
        midi.Ring.Push(new MidiNote(0, 38, 100));
        int hits = 0;
        rig.Gm.ExternalHitHandled = (_, _, _) => hits++;
        rig.Gm.ExternalSelectButton!.Click();
        rig.Gm.ChooseExternalSource(ExternalSourceKind.Midi);
        rig.Host.RunFrames(3);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void The_stored_note_map_is_used_and_a_broken_one_is_said_and_replaced_by_the_default()
    {
        var (rig, _) = MidiRig(p => p.SetString(MidiNoteMap.PreferenceKey, "L:38;R:36"));
        Assert.Equal(PadType.Left, rig.Gm.midiNoteMap.PadOf(38));
        var log = new StringWriter();
        var (broken, _) = MidiRig(p => p.SetString(MidiNoteMap.PreferenceKey, "L:999"), log);
        // The right pad is the default for 38, which shows that the refused text was replaced as a
        // whole.
        Assert.Equal(PadType.Right, broken.Gm.midiNoteMap.PadOf(38));
        Assert.Contains("MidiNoteMap", log.ToString());
    }

    [Fact]
    public void Learn_takes_the_next_note_for_LEFT_then_one_for_RIGHT_stores_the_map_and_plays_neither()
    {
        var (rig, midi) = MidiRig();
        var gm = rig.Gm;
        Assert.True(gm.MidiLearnButton!.GameObject.ActiveInHierarchy);
        int hits = 0;
        gm.ExternalHitHandled = (_, _, _) => hits++;
        gm.MidiLearnButton.Click();
        // Gives the popup time to open before the first note is pushed.
        rig.Host.RunFrames(20);
        var popup = gm.MidiLearnPopupObject!.GetComponent<PulseDrill.Settings.MidiLearnPopup>()!;
        Assert.Equal(PadType.Left, popup.Learning);
        midi.Ring.Push(new MidiNote(rig.Host.Now, 60, 100));
        rig.Host.Frame();
        Assert.Equal(PadType.Right, popup.Learning);
        midi.Ring.Push(new MidiNote(rig.Host.Now, 36, 100)); // the kick, LEFT by default, now RIGHT
        rig.Host.Frame();
        Assert.Null(popup.Learning);
        // Note 60 already had its new pad when the second note came, but notes taken for learning
        // must not sound as hits.
        Assert.Equal(0, hits);
        Assert.Equal(PadType.Left, gm.midiNoteMap.PadOf(60));
        Assert.Equal(PadType.Right, gm.midiNoteMap.PadOf(36));
        Assert.Equal(PadType.Right, gm.midiNoteMap.PadOf(38)); // the rest of the kit as it was
        Assert.Equal(gm.midiNoteMap.Format(), rig.Prefs.GetString(MidiNoteMap.PreferenceKey, ""));
        Assert.Contains("60", popup.StatusText!.Value);

        popup.Close();
        rig.Host.RunFrames(30);
        // The same note 60 is now a hit, so closing the popup hands the notes back to play.
        midi.Ring.Push(new MidiNote(rig.Host.Now, 60, 100));
        rig.Host.Frame();
        Assert.Equal(1, hits);
    }

    [Fact]
    public void Learn_is_offered_only_while_midi_is_the_chosen_source()
    {
        var (rig, _) = MidiRig();
        rig.Gm.ChooseExternalSource(ExternalSourceKind.Controller);
        Assert.False(rig.Gm.MidiLearnButton!.GameObject.ActiveSelf);
        rig.Gm.ChooseExternalSource(ExternalSourceKind.Midi);
        Assert.True(rig.Gm.MidiLearnButton.GameObject.ActiveSelf);
    }
}
