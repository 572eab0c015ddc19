using System.Numerics;

namespace Platform;

/// <summary>The scene's one directional light, its ambient and its fog. A scene without one gets the defaults.</summary>
public sealed class Light : Component
{
    /// <summary>The way the light travels (from the light towards the scene).</summary>
    public Vector3 direction = new(0.35f, -1f, 0.45f);
    public Color color = new(1f, 0.97f, 0.92f);
    public Color ambient = new(0.38f, 0.4f, 0.48f);
    public Color fogColor = new(0.75f, 0.85f, 0.95f);
    /// <summary>Exponential fog: a surface at distance d keeps exp(-fogDensity·d) of its colour; 0 = no fog.</summary>
    public float fogDensity;
}

/// <summary>A vertical gradient drawn behind the 3D world: top colour at the top of the view, horizon colour at the horizon and below.</summary>
public sealed class Sky : Component
{
    public Color top = new(0.35f, 0.6f, 0.95f);
    public Color horizon = new(0.85f, 0.92f, 1f);
}

/// <summary>What a frame's world is lit and backed with, gathered once per frame.</summary>
public struct SceneLook
{
    public Vector3 lightDirection;
    public Color lightColor, ambient, fogColor;
    public float fogDensity;
    public bool hasSky;
    public Color skyTop, skyHorizon;

    static readonly Light defaults = new();

    public static SceneLook Of(World world)
    {
        var light = world.FindFirst<Light>() ?? defaults;
        var sky = world.FindFirst<Sky>();
        var d = light.direction.LengthSquared() > 1e-12f ? Vector3.Normalize(light.direction) : -Vector3.UnitY;
        return new SceneLook
        {
            lightDirection = d, lightColor = light.color, ambient = light.ambient,
            fogColor = light.fogColor, fogDensity = MathF.Max(0, light.fogDensity),
            hasSky = sky != null, skyTop = sky?.top ?? default, skyHorizon = sky?.horizon ?? default,
        };
    }
}

/// <summary>How a mesh is coloured: tint (alpha below 1 draws it translucent, after the opaque ones), optional picture, lit or not.</summary>
public struct Material
{
    public Color color;
    public Texture? texture;
    public bool unlit;
    public Material(Color color, Texture? texture = null, bool unlit = false) { this.color = color; this.texture = texture; this.unlit = unlit; }
    public bool translucent => color.a < 0.999f;
}
