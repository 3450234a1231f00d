using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Drawing.Toolbar;

/// <summary>
/// Plays one reward picture: it pops in, then either bobs gently for as long as the reward is
/// on show (faces, glows) or floats up, fades and removes itself (the extra effects).
/// </summary>
public sealed class RewardEffect : Component
{
    /// <summary>Seconds until the effect removes itself; 0 keeps it until the reward is cleared.</summary>
    public float LifeTime;

    /// <summary>Moved by this many layout units once, when it starts (bottom effects sit under the face).</summary>
    public Vector2 Offset;

    /// <summary>Layout units a second the effect rises while it lives.</summary>
    public float Rise;

    /// <summary>
    /// Width on screen in layout units. The effect sizes itself to it whatever scale it was
    /// created with, so an effect placed under a scaled face shows at the same size as one
    /// placed under the reward root.
    /// </summary>
    public float WorldWidth;

    private float age;
    private Vector3 baseScale;
    private Vector3 start;
    private SpriteRenderer? sprite;

    protected override void Start()
    {
        sprite = Owner.GetComponent<SpriteRenderer>();
        if (WorldWidth > 0 && sprite?.Sprite is { } sp && sp.BoundsSize.X > 0)
        {
            var parentScale = Owner.Parent?.WorldScale.X ?? 1f;
            var s = WorldWidth / sp.BoundsSize.X / (parentScale == 0 ? 1f : parentScale);
            Owner.LocalScale = new Vector3(s, s, s);
        }
        baseScale = Owner.LocalScale;
        if (Offset != Vector2.Zero) Owner.WorldPosition += new Vector3(Offset, 0);
        start = Owner.LocalPosition;
        Apply();
    }

    protected override void Update()
    {
        age += Host.DeltaTime;
        if (LifeTime > 0 && age >= LifeTime)
        {
            Owner.Destroy();
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var pop = age < 0.25f ? 0.6f + 0.4f * EaseOut(age / 0.25f) : 1f;
        var bob = LifeTime > 0 ? 1f : 1f + 0.03f * MathF.Sin(age * 3f);
        Owner.LocalScale = baseScale * pop * bob;
        if (Rise != 0) Owner.LocalPosition = start + new Vector3(0, Rise * age, 0);
        if (sprite != null && LifeTime > 0)
        {
            var left = LifeTime - age;
            var a = left < 0.4f ? Math.Clamp(left / 0.4f, 0, 1) : 1f;
            sprite.Color = sprite.Color with { A = (byte)(255 * a) };
        }
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t);
}
