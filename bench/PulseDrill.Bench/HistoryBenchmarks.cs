using BenchmarkDotNet.Attributes;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.SceneContent;

namespace PulseDrill.Bench;

/// <summary>
/// The practice history at 10,000 stored runs (each with its 55 to 64 hits): opening the history
/// popup (reading every run, the summary, both plots and the list) with its marks already made
/// and the first time in a scene, and storing one more run in its own transaction, as the writer
/// thread does after a result.
/// </summary>
[MemoryDiagnoser]
public class HistoryBenchmarks
{
    private const int Runs = 10_000;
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

    private HistoryPopup NewPopup()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var ctx = SceneBuilder.Build(scene);
        var host = new HeadlessHost(scene);
        host.Frame();
        ctx.GameManager.HistoryPopupObject!.SetActive(true);
        return ctx.GameManager.HistoryPopupObject.GetComponent<HistoryPopup>()!;
    }

    [Benchmark]
    public int OpenPopup()
    {
        _popup.Show(_store, "2 Beat", 120);
        return _popup.TotalDots;
    }

    private HistoryPopup? _fresh;

    [IterationSetup(Target = nameof(OpenPopupFirstTime))]
    public void FreshScene() => _fresh = NewPopup();

    [Benchmark]
    public int OpenPopupFirstTime()
    {
        _fresh!.Show(_store, "2 Beat", 120);
        return _fresh.TotalDots;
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
