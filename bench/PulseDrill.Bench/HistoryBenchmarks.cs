using BenchmarkDotNet.Attributes;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.SceneContent;

namespace PulseDrill.Bench;

/// <summary>
/// The practice history at 100,000 stored runs (each with its 55 to 64 hits): opening the history
/// popup after another run was stored (its figures read from the file by SQL, nothing read ahead,
/// and the view filled but not drawn), opening it again with nothing changed (the picture kept),
/// and storing one more run in its own transaction, as the writer thread does after a result.
/// The opening frame as the user meets it (a fresh process, drawn) is timed by
/// tools/bench/history_popup.sh.
/// </summary>
[MemoryDiagnoser]
public class HistoryBenchmarks
{
    private const int Runs = 100_000;
    private string _folder = "";
    private string _file = "";
    private HistoryStore? _store;
    private HistoryPopup _popup = null!;
    private HistoryDatabase? _writer;
    private HistoryRun _next = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("pulsedrill-history-bench-").FullName;
        _file = Path.Combine(_folder, "history.db");
        HistorySample.Write(_file, Runs, FixedClock.DefaultStart);
        _store = HistoryStore.Open(_file, Console.Error);
        _popup = NewPopup();
        _popup.Show(_store, "2 Beat", 120);
        _writer = HistoryDatabase.Open(_file, Console.Error);
        _next = HistorySample.Runs(1, FixedClock.DefaultStart, seed: 11).Single();
    }

    private static HistoryPopup NewPopup()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var ctx = SceneBuilder.Build(scene);
        var host = new HeadlessHost(scene);
        host.Frame();
        var popup = scene.FindComponent<HistoryRecorder>()!.HistoryPopupObject!;
        popup.SetActive(true);
        return popup.GetComponent<HistoryPopup>()!;
    }

    [IterationSetup(Target = nameof(OpenPopupChanged))]
    public void StoreAnother() => _writer!.Insert(_next);

    [Benchmark]
    public int OpenPopupChanged()
    {
        _popup.Show(_store, "2 Beat", 120);
        return _popup.TotalDots;
    }

    [Benchmark]
    public int OpenPopupUnchanged()
    {
        _popup.Show(_store, "2 Beat", 120);
        return _popup.TotalDots;
    }

    [Benchmark]
    public long StoreRun() => _writer!.Insert(_next);

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer?.Dispose();
        _store?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
