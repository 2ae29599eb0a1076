using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>An image a material draws with; nothing is drawn, so only its name is kept.</summary>
public sealed class Texture(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>
/// How a surface looks: a colour and a main texture with its offset and tiling. Renderers share materials unless one
/// asks for its own copy (<see cref="Renderer.Material"/>), so a change to a shared material shows on every renderer
/// that uses it.
/// </summary>
public sealed class Material : IEngineLocalAsset
{
    public Material(string name) => Name = name;

    /// <summary>A copy of every value of <paramref name="source"/> (the texture itself is shared).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Where the main texture starts, in texture widths along U and V.</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>How often the main texture repeats along U and V.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    object IEngineLocalAsset.CopyForEngine() => new Material(this);

    public override string ToString() => Name;
}

/// <summary>
/// An asset that scene data and code may change at run time: each engine gets its own copy of the content's
/// original, so one run (or one test) never sees another's changes.
/// </summary>
internal interface IEngineLocalAsset
{
    object CopyForEngine();
}
