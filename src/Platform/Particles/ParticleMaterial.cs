using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.Particles;

/// <summary>What a burst's particles look like: the sprite each one is drawn with and a colour multiplied into it.</summary>
public sealed class ParticleMaterial
{
    /// <summary>A name for logs and tools.</summary>
    public string name;

    /// <summary>The sprite drawn per particle, stretched to the particle's size; null draws filled circles.</summary>
    public Sprite? sprite;

    /// <summary>Tint multiplied into the burst's start and end colours.</summary>
    public Color color;

    /// <summary>Makes a material from a sprite and a tint.</summary>
    public ParticleMaterial(string name, Sprite? sprite, Color color)
    {
        this.name = name;
        this.sprite = sprite;
        this.color = color;
    }

    /// <summary>The material's name.</summary>
    public override string ToString() => name;
}
