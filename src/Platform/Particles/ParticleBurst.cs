using System.Numerics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.Particles;

/// <summary>
/// A one-shot particle effect on a scene object. <see cref="Play"/> (called by itself when the object becomes
/// active, unless <see cref="playOnEnable"/> is off) emits <see cref="count"/> particles at once on the next
/// simulation step, which runs in scaled time after the frame's per-frame calls, so an object placed in the same
/// frame it was activated bursts at its new place. Once every particle has died the burst stops by itself,
/// <see cref="isPlaying"/> turns false and <see cref="onStopped"/> is raised. Particles live in an array kept by
/// the emitter, so bursts after the first allocate nothing.
/// Randomness comes from the shared <see cref="Rng"/>: each emitted particle takes exactly seven draws (lifetime,
/// speed, direction, start rotation, spin, then two for its place in the emission disc), whatever the settings,
/// so a seeded run stays reproducible.
/// Particles move relative to the object's world position (they follow it if it moves) and ignore its scale
/// and rotation; sizes and speeds are in world units.
/// </summary>
public sealed class ParticleBurst : WorldDrawable
{
    private struct Particle
    {
        public Vector2 offset;
        public Vector2 velocity;
        public float age;
        public float lifetime;
        public float rotation;
        public float spin;
    }

    private Particle[] _particles = [];
    private int _alive;
    private bool _emitPending;
    internal bool _scheduled;

    /// <summary>Particles emitted per burst.</summary>
    public int count = 12;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange lifetime = new(0.4f, 0.7f);

    /// <summary>Start speed of each particle, in world units per second.</summary>
    public FloatRange speed = new(2f, 4f);

    /// <summary>The central direction particles fly in (need not be normalised; zero reads as up).</summary>
    public Vector2 direction = Vector2.UnitY;

    /// <summary>Width in degrees of the fan of directions around <see cref="direction"/>; 360 sprays all round.</summary>
    public float spread = 360f;

    /// <summary>Radius of the disc particles start in, in world units; 0 starts them all at the object's position.</summary>
    public float radius;

    /// <summary>Size of a particle when born, in world units (the sprite's width; height follows its aspect).</summary>
    public float startSize = 0.2f;

    /// <summary>Size of a particle when it dies, in world units; sizes blend linearly over its life.</summary>
    public float endSize = 0.05f;

    /// <summary>Colour when born, multiplied by the material's colour.</summary>
    public Color startColor = Color.white;

    /// <summary>Colour when it dies; colours (and alpha, for a fade) blend linearly over the particle's life.</summary>
    public Color endColor = Color.white.WithAlpha(0f);

    /// <summary>Downward acceleration, in world units per second squared; negative values make particles rise.</summary>
    public float gravity;

    /// <summary>Fraction of speed lost per second (exponential), in 1/s; 0 keeps speed.</summary>
    public float damping;

    /// <summary>Rotation of a particle when born, in degrees counter-clockwise.</summary>
    public FloatRange startRotation = FloatRange.Constant(0f);

    /// <summary>Spin of a particle, in degrees per second counter-clockwise.</summary>
    public FloatRange spin = FloatRange.Constant(0f);

    /// <summary>The sprite and tint the particles are drawn with; null draws white circles.</summary>
    public ParticleMaterial? material;

    /// <summary>Whether the burst plays when its object becomes active (on creation and on every reactivation).</summary>
    public bool playOnEnable = true;

    /// <summary>Raised once when a burst ends, by itself or by <see cref="Stop"/>; not when the object is deactivated or destroyed.</summary>
    public Action? onStopped;

    /// <summary>True from <see cref="Play"/> until the last particle has died.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Particles currently alive.</summary>
    public int aliveCount => _alive;

    /// <summary>Starts a burst, dropping any particles still alive; does nothing on an inactive object.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled) return;
        _alive = 0;
        _emitPending = true;
        isPlaying = true;
        EnsureCapacity();
        ParticleModule.Schedule(this);
    }

    /// <summary>Ends the burst now, dropping its particles, and raises <see cref="onStopped"/> if it was playing.</summary>
    public void Stop()
    {
        bool was = isPlaying;
        Clear();
        if (was) onStopped?.Invoke();
    }

    /// <summary>Grows the particle array to the current count ahead of the first burst.</summary>
    protected internal override void Awake() => EnsureCapacity();

    /// <summary>Joins the draw list and plays if <see cref="playOnEnable"/> is set.</summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnEnable) Play();
    }

    /// <summary>Leaves the draw list and drops the burst without raising <see cref="onStopped"/>.</summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Clear();
    }

    /// <summary>Emits a pending burst, or advances the particles by dt seconds; stops once none is left.</summary>
    internal void Simulate(float dt)
    {
        if (!isPlaying) return;
        if (_emitPending)
        {
            _emitPending = false;
            Emit();
        }
        else
        {
            Advance(dt);
        }
        if (_alive > 0) return;
        isPlaying = false;
        onStopped?.Invoke();
    }

    private void Emit()
    {
        Vector2 dir = direction.LengthSquared() > 0f ? direction : Vector2.UnitY;
        float baseAngle = MathF.Atan2(dir.Y, dir.X);
        float halfSpread = Math.Clamp(spread, 0f, 360f) * (MathF.PI / 360f);
        int n = Math.Clamp(count, 0, _particles.Length);
        for (int i = 0; i < n; i++)
        {
            ref Particle p = ref _particles[i];
            p.age = 0f;
            p.lifetime = lifetime.Sample();
            float v = speed.Sample();
            float a = baseAngle + ((ParticleModule.NextEffectValue() * 2f) - 1f) * halfSpread;
            p.velocity = new Vector2(MathF.Cos(a) * v, MathF.Sin(a) * v);
            p.rotation = startRotation.Sample();
            p.spin = spin.Sample();
            float discAngle = ParticleModule.NextEffectValue() * 2f * MathF.PI;
            float discRadius = radius * MathF.Sqrt(ParticleModule.NextEffectValue());
            p.offset = new Vector2(MathF.Cos(discAngle) * discRadius, MathF.Sin(discAngle) * discRadius);
        }
        _alive = n;
        // Particles with no life to live die at once rather than showing for a frame.
        for (int i = _alive - 1; i >= 0; i--)
        {
            if (_particles[i].lifetime <= 0f) _particles[i] = _particles[--_alive];
        }
    }

    private void Advance(float dt)
    {
        if (dt <= 0f) return;
        float keep = damping > 0f ? MathF.Exp(-damping * dt) : 1f;
        float fall = gravity * dt;
        for (int i = 0; i < _alive;)
        {
            ref Particle p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = _particles[--_alive];
                continue;
            }
            p.velocity.Y -= fall;
            p.velocity *= keep;
            p.offset += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    private void EnsureCapacity()
    {
        if (_particles.Length < count) _particles = new Particle[Math.Max(count, 0)];
    }

    private void Clear()
    {
        isPlaying = false;
        _emitPending = false;
        _alive = 0;
    }

    /// <inheritdoc/>
    public override void Draw(IGraphics g, Camera camera)
    {
        if (_alive == 0) return;
        Vector3 origin = transform.position;
        float ppu = camera.pixelsPerUnit;
        Color tint = material?.color ?? Color.white;
        Sprite? sp = material?.sprite;
        ITexture? tex = sp?.texture;
        float aspect = sp != null && sp.rect.width != 0f ? sp.rect.height / sp.rect.width : 1f;
        int stride = Motion.reduced ? Motion.reducedParticleStride : 1;
        for (int i = 0; i < _alive; i += stride)
        {
            ref readonly Particle p = ref _particles[i];
            float t = p.age / p.lifetime;
            Color c = Color.Lerp(startColor, endColor, t) * tint;
            float size = startSize + ((endSize - startSize) * t);
            if (c.a <= 0f || size <= 0f) continue;
            Vector2 screen = camera.WorldToScreenPoint(new Vector3(origin.X + p.offset.X, origin.Y + p.offset.Y, origin.Z));
            float w = size * camera.pixelsPerUnitX;
            if (tex != null)
            {
                float h = size * ppu * aspect;
                g.DrawTexture(tex, sp!.rect, new Rect(screen.X, screen.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), -p.rotation, c);
            }
            else
            {
                g.FillCircle(screen, w * 0.5f, c);
            }
        }
    }
}
