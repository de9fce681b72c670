/*
 * Times two kinds of work on a pool of sprite objects in a headless scene: creating and destroying
 * all of it, and one pass that switches, moves and recolours each object. The first needs just the
 * template and the layers, so SetupScene is its whole setup; the second also needs a filled pool,
 * which SetupPass adds. Both work on the same _pool list, filled by CreatePool.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PulseDrill.Platform;

namespace PulseDrill.Bench;

/// <summary>The score pools: 36,100 sprite objects under three layers.</summary>
[MemoryDiagnoser]
public class PlatformBenchmarks
{
    /// <summary>
    /// Together 36,100 objects: 35,136 + 231 + 733.
    /// </summary>
    private const int Notes = 35136, Bars = 231, Indicators = 733;
    private Scene _scene = null!;
    private GameObject _template = null!;
    private GameObject _notesLayer = null!, _indicatorLayer = null!;
    private readonly List<GameObject> _pool = new(Notes + Bars + Indicators);
    private bool _flip;

    [GlobalSetup(Targets = new[] { nameof(ToggleAndMoveAll) })]
    public void SetupPass()
    {
        SetupScene();
        CreatePool();
    }

    [GlobalSetup(Targets = new[] { nameof(CreateAndDestroyPool) })]
    public void SetupScene()
    {
        _scene = new Scene(PlatformServices.CreateHeadless());
        _template = _scene.Create("NoteSprite");
        _template.AddComponent<SpriteRenderer>().Size = new Vector2(0.2f, 0.2f);
        _template.SetActive(false);
        _notesLayer = _scene.Create("NotesBaseSprite");
        _indicatorLayer = _scene.Create("IndicatorBaseSprite");
    }

    private void CreatePool()
    {
        // Drops the references only; the objects themselves go when their layers are destroyed.
        _pool.Clear();
        for (int i = 0; i < Notes + Bars; i++)
        {
            var o = _scene.Instantiate(_template);
            o.SetActive(false);
            // Each object gets its own order, from 100 up, so notes and bars never tie when
            // sorted.
            o.GetComponent<SpriteRenderer>()!.SortingOrder = 100 + i;
            o.SetParent(_notesLayer, true);
            _pool.Add(o);
        }
        for (int i = 0; i < Indicators; i++)
        {
            var o = _scene.Instantiate(_template);
            o.SetActive(false);
            o.SetParent(_indicatorLayer, true);
            _pool.Add(o);
        }
    }

    /// <summary>Creating every pooled object at start-up and destroying them again.</summary>
    [Benchmark]
    public int CreateAndDestroyPool()
    {
        CreatePool();
        int n = _pool.Count;
        _scene.Destroy(_notesLayer);
        _scene.Destroy(_indicatorLayer);
        // The layers were destroyed along with their children, so new ones are made for the next
        // invocation to fill.
        _notesLayer = _scene.Create("NotesBaseSprite");
        _indicatorLayer = _scene.Create("IndicatorBaseSprite");
        return n;
    }

    /// <summary>One build pass: every pooled object switched, moved to its quantum and recoloured.</summary>
    [Benchmark]
    public float ToggleAndMoveAll()
    {
        // Alternates so that each pass really changes the active state; the pool starts inactive
        // and the first pass turns it on.
        _flip = !_flip;
        var origin = new Vector3(-3, 5, 0);
        for (int i = 0; i < _pool.Count; i++)
        {
            var o = _pool[i];
            o.SetActive(_flip);
            // Worked out in double and narrowed once at the end, so no error builds up along the
            // row: index 100 lands at about x = 1.
            o.Position = new Vector3((float)(origin.X + i * 0.03999999910593033), origin.Y, 0);
            o.GetComponent<SpriteRenderer>()!.Color = Color.White;
        }
        return _pool[^1].Position.X;
    }
}
