using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Shape drawn for a sprite when no named sprite texture is given.</summary>
public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Diamond,
    Triangle,
}

/// <summary>A sprite in world space: colour, drawing order, a named sprite or a shape, a size in units.</summary>
public sealed class SpriteRenderer : Component
{
    public Color Color = Color.White;
    public int SortingOrder;
    public string SpriteName = "";
    public SpriteShape Shape = SpriteShape.Rectangle;
    /// <summary>Size in local units before the object's scale.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Size of the sprite's bounds in world units.</summary>
    public Vector2 BoundsSize
    {
        get
        {
            var s = GameObject.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
        }
    }
}

/// <summary>A lit 3D box drawn at the object's placement.</summary>
public sealed class CubeRenderer : Component
{
    public Color Color = Color.White;
    public Vector3 Size = Vector3.One;
    public bool Wireframe;
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>UI image: a rectangle of the canvas with a colour, an optional named sprite and a fill.</summary>
public sealed class Image : Component, IUiElement
{
    public Color Color = Color.White;
    public string SpriteName = "";
    public SpriteShape Shape = SpriteShape.Rectangle;
    /// <summary>Width and height in canvas units (design pixels).</summary>
    public Vector2 Size = new(100, 100);
    public FillMethod Fill = FillMethod.None;
    public float FillAmount = 1f;
    public bool FillClockwise = true;
    /// <summary>Whether the image catches pointer presses (and so blocks what lies behind it).</summary>
    public bool RaycastTarget = true;
    public float CornerRadius = 0.25f;
    public float OutlineWidth;
    public Color OutlineColor = Color.Clear;

    UiElementKind IUiElement.Kind => UiElementKind.Image;
    Vector2 IUiElement.Size => Size;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Text label of the canvas.</summary>
public sealed class Text : Component
{
    public string Value = "";
    public Color Color = Color.White;
    public float FontSize = 40;
    public TextAlign Alignment = TextAlign.Center;
    /// <summary>Box in canvas units the text is aligned in.</summary>
    public Vector2 Size = new(400, 60);
    public bool Bold;
    /// <summary>Drawn at full strength inside a control that cannot be pressed: it says why.</summary>
    public bool KeepsStrengthWhenDisabled;
}

/// <summary>A two-point line in the object's own space.</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Points = { Vector3.Zero, Vector3.Zero };
    public float Width = 0.02f;
    public Color Color = Color.White;
    public int SortingOrder;
    public int PositionCount = 2;

    public void SetPosition(int index, Vector3 p)
    {
        if (Points[index].X != p.X) GameObject?.NoteChildLayoutChange();
        Points[index] = p;
    }
    public Vector3 GetPosition(int index) => Points[index];

    protected override void OnCloned() => Points = (Vector3[])Points.Clone();
}

/// <summary>Scene light: its colour tints lit objects.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
}

/// <summary>Marks a root of canvas content (UI) and its drawing order against the world.</summary>
public sealed class Canvas : Component
{
    /// <summary>Lower orders are drawn first; the world is drawn at order 0.</summary>
    public int SortOrder;
}

/// <summary>
/// An orthographic camera looking at the world. Screen coordinates are pixels of the window with
/// the origin at the bottom left; the viewport is in normalised window coordinates.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half of the visible world height.</summary>
    public float OrthographicSize = 9.6f;
    public Color Background = new(0.05f, 0.05f, 0.07f, 1);
    /// <summary>Viewport rectangle (x, y, width, height), normalised 0..1, y from the bottom.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    public bool Greyscale;

    public Vector2 ScreenSize => Scene.Services.Screen.Size;

    /// <summary>World height over visible width ratio of the design, taken from the viewport's pixel size.</summary>
    public float Aspect
    {
        get
        {
            var s = ScreenSize;
            float w = s.X * Viewport.Z, h = s.Y * Viewport.W;
            return h <= 0 ? 1 : w / h;
        }
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var s = ScreenSize;
        float vx = s.X * Viewport.X, vy = s.Y * Viewport.Y, vw = s.X * Viewport.Z, vh = s.Y * Viewport.W;
        float nx = vw <= 0 ? 0 : (screen.X - vx) / vw; // 0..1 across the viewport
        float ny = vh <= 0 ? 0 : (screen.Y - vy) / vh;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        var p = GameObject.Position;
        return new Vector3(p.X + (nx * 2 - 1) * halfW, p.Y + (ny * 2 - 1) * halfH, p.Z + screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var s = ScreenSize;
        float vx = s.X * Viewport.X, vy = s.Y * Viewport.Y, vw = s.X * Viewport.Z, vh = s.Y * Viewport.W;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        var p = GameObject.Position;
        float nx = ((world.X - p.X) / halfW + 1) / 2, ny = ((world.Y - p.Y) / halfH + 1) / 2;
        return new Vector3(vx + nx * vw, vy + ny * vh, world.Z - p.Z);
    }
}

/// <summary>
/// A simple particle effect simulated in frame time: particles born at a rate, moving with a
/// random velocity and fading over their life.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public float Rate = 30;
    public float Lifetime = 3;
    public float Speed = 2;
    public float Spread = 360;
    public float Direction = 90;
    public float StartSize = 0.2f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.Clear;
    public float Gravity;
    public int MaxParticles = 400;
    public float Duration = float.PositiveInfinity;
    public int SortingOrder;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private double _accumulator;
    private float _elapsed;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void OnCloned()
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        _accumulator = 0;
        _elapsed = 0;
    }

    protected override void Update()
    {
        float dt = (float)Scene.DeltaTime;
        if (_particles.Length != MaxParticles) Array.Resize(ref _particles, MaxParticles);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        _elapsed += dt;
        if (_elapsed > Duration) return;
        _accumulator += Rate * dt;
        var rng = Scene.Services.Random;
        var origin = GameObject.Position;
        while (_accumulator >= 1 && _count < _particles.Length)
        {
            _accumulator -= 1;
            float ang = (Direction + (rng.NextFloat() - 0.5f) * Spread) * MathF.PI / 180f;
            float sp = Speed * (0.5f + rng.NextFloat());
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector3(MathF.Cos(ang) * sp, MathF.Sin(ang) * sp, 0),
                Life = Lifetime * (0.6f + 0.4f * rng.NextFloat()),
            };
        }
        if (_accumulator > 1) _accumulator = 1;
    }
}
