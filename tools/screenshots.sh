#!/usr/bin/env bash
# Regenerates the README's screenshots in docs/screenshots/ (540 x 960 window, virtual time, so
# every run gives the same pictures): the main screen, the calibration while tapping and its result, the key help (?), Play in each of the four skins, a challenge
# in its count-in and while it scrolls with a few hits, the result popup of a 10-second challenge,
# the skin popup, and the history popup (English, this beat; Japanese, all runs; one run opened) over a sample
# history. Scripted runs never write the settings or the history; each case reads a throwaway file.
#   usage: tools/screenshots.sh [OUTPUT_DIR]    needs: xvfb-run; pngquant and optipng shrink the files when present
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-docs/screenshots}"
mkdir -p "$out"
if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "screenshots.sh: xvfb-run is missing (apt-get install -y xvfb xauth)" >&2
  exit 1
fi

# Built without the commit in the version label, so the pictures stay the same from commit to commit.
dotnet build -c Release --nologo -v q -p:IncludeSourceRevisionInInformationalVersion=false src/PulseDrill.Desktop >/dev/null
app="$PWD/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build -c Release --nologo -v q -p:IncludeSourceRevisionInInformationalVersion=false bench/PulseDrill.Bench >/dev/null
dotnet bench/PulseDrill.Bench/bin/Release/net10.0/PulseDrill.Bench.dll history-sample "$work/history.db" 80
echo '{}' > "$work/default.json"
echo '{"Duration": 10}' > "$work/short.json"
echo '{"MuteOnOff": 1}' > "$work/muted.json"
echo '{"Duration": 20, "Beat": 0, "Tempo30Deviation": 0, "Tempo240Deviation": 0}' > "$work/timing.json"

shot() { # file prefs args...
  local file="$1" prefs="$2"
  shift 2
  # xvfb-run -a can hand two runs started together the same display: such a run is tried again.
  local try
  for try in 1 2 3; do
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --prefs "$prefs" --window 540x960 --screenshot "$work/$file" "$@" >/dev/null 2>"$work/$file.log" && return 0
    grep -q "cannot open a window" "$work/$file.log" || break
    sleep "$try"
  done
  echo "screenshots.sh: $file failed:" >&2; cat "$work/$file.log" >&2; return 1
}

# Pad hits: the left and the right pad in turn, every half second from FROM to TO seconds.
hits() {
  awk -v from="$1" -v to="$2" 'BEGIN { k = 0; for (t = from; t <= to + 1e-9; t += 0.5) printf "--key %s@%.2f ", (k++ % 2 ? "J" : "F"), t }'
}

# The 2 Beat pattern at tempo 120 has a note every second from 5.2 s on (0.2 s click, ten beats of count-in).
notes() { # keys near the notes from FROM to TO seconds, a little early or late
  awk -v from="$1" -v to="$2" 'BEGIN { k = 0; for (t = from; t <= to + 1e-9; t += 1) printf "--key %s@%.2f ", (k++ % 2 ? "J" : "F"), t + (k % 3 - 1) * 0.04 }'
}

# Play's timing meter: 2 Beat at 120, Play taking effect when the click at 0.2 s lets go (35 ms on),
# a note heard every second from 1.235 s; hits near them, a little early or late of where the
# default display offset puts "on time" (39 ms after the note).
meter_hits() {
  awk -v from="$1" -v to="$2" 'BEGIN { k = 0; for (t = from; t <= to + 1e-9; t += 1) printf "--key %s@%.3f ", (k++ % 2 ? "J" : "F"), t + 0.035 + 0.039 + ((k * 7) % 5 - 2) * 0.012 }'
}

# The 4 Beat pattern at tempo 120 without display offset: a press every half second from 5.2 s,
# sent 35 ms after the notes (the challenge starts when the click at 0.2 s lets go, 30 ms on, at the next step), with a
# scatter of a few ms; LEAN seconds more on the right pad (J).
timing_keys() { # LEAN SEED
  awk -v lean="$1" -v seed="$2" 'BEGIN { srand(seed); k = 0; for (t = 5.2; t <= 25.2 + 1e-9; t += 0.5) {
    right = k++ % 2; printf "--key %s@%.3f ", (right ? "J" : "F"), t + 0.035 + (right ? lean : 0) + (rand() - 0.5) * 0.016 } }'
}

# The calibration: C at 0.3 s, START (Enter) at 0.8 s, so the 24 clicks at 100 BPM are heard every
# 0.6 s from 2.0 s; taps N of them about 14 ms late with a little scatter, one of them wild.
calibration_taps() { # N
  awk -v n="$1" 'BEGIN { srand(7); for (i = 0; i < n; i++) printf "--key J@%.3f ", 2.0 + i * 0.6 + 0.014 + (i == 6 ? 0.09 : (rand() - 0.5) * 0.012) }'
}

pids=()
shot idle.png "$work/default.json" --frames 90 & pids+=($!)
for skin in 1 2 3 4; do
  # shellcheck disable=SC2046
  shot "play-skin$skin.png" "$work/default.json" --skin "$skin" --click PlayButton@0.2 $(hits 17 19.6) --frames 1200 & pids+=($!)
done
shot challenge-countin.png "$work/short.json" --click ChallengeButton@0.2 --frames 140 & pids+=($!)
# shellcheck disable=SC2046
shot challenge-scroll.png "$work/short.json" --click ChallengeButton@0.2 $(notes 5.2 8.2) --frames 507 & pids+=($!)
# shellcheck disable=SC2046
shot result.png "$work/short.json" --click ChallengeButton@0.2 $(notes 5.2 14.2) --frames 1160 & pids+=($!)
# shellcheck disable=SC2046
shot timing-good.png "$work/timing.json" --click ChallengeButton@0.2 $(timing_keys 0 3) --click TimingButton@29.5 --frames 1830 & pids+=($!)
# shellcheck disable=SC2046
shot timing-late-right.png "$work/timing.json" --click ChallengeButton@0.2 $(timing_keys 0.045 5) --click TimingButton@29.5 --frames 1830 & pids+=($!)
shot skins-popup.png "$work/default.json" --click SettingButton@0.2 --frames 60 & pids+=($!)
# shellcheck disable=SC2046
shot play-meter.png "$work/muted.json" --click PlayButton@0.2 $(meter_hits 10.2 18.2) --frames 1120 & pids+=($!)
# shellcheck disable=SC2046
shot calibration-taps.png "$work/default.json" --key C@0.3 --key Enter@0.8 $(calibration_taps 9) --frames 470 & pids+=($!)
# shellcheck disable=SC2046
shot calibration-done.png "$work/default.json" --key C@0.3 --key Enter@0.8 $(calibration_taps 24) --frames 1020 & pids+=($!)
shot key-help.png "$work/default.json" --key Slash@0.3 --frames 60 & pids+=($!)
shot practice-popup.png "$work/default.json" --click PracticeButton@0.2 --frames 60 & pids+=($!)
# The history popup over a made-up history of 80 runs ending on the date virtual-time runs use.
shot history.png "$work/default.json" --history "$work/history.db" --click HistoryButton@0.2 --frames 60 & pids+=($!)
shot history-run.png "$work/default.json" --history "$work/history.db" --click HistoryButton@0.2 --key Down@0.8 --key Enter@1.0 --frames 110 & pids+=($!)
LANG=ja_JP.UTF-8 shot history-all-ja.png "$work/default.json" --history "$work/history.db" --click HistoryButton@0.2 --key Right@0.7 --frames 90 & pids+=($!)
for p in "${pids[@]}"; do wait "$p"; done

for f in "$work"/*.png; do
  name="$(basename "$f")"
  if command -v pngquant >/dev/null 2>&1; then
    pngquant --quality 70-95 --speed 1 --strip --force --output "$out/$name" "$f"
  else
    cp "$f" "$out/$name"
  fi
  if command -v optipng >/dev/null 2>&1; then optipng -quiet -o2 -strip all "$out/$name"; fi
done
du -ch "$out"/*.png | tail -n 1 | sed "s|total|in $out|"
