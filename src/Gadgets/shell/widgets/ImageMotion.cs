using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Drifts an image around a rectangle and bounces it off the edges. It moves a fixed step per frame, so its
/// speed follows the frame rate.
/// </summary>
public sealed class ImageMotion : Behaviour
{
    public float tx = -960f, ty = 540f;
    public float bx = 960f, by = -540f;
    public float width = 512f, height = 512f;
    public float speed = 2.5f;
    public bool lockX, lockY;
    public Vector3 direction;

    protected internal override void Start()
    {
        Log.Warning("ImageMotion--Start: depricated helper script.");
        var start = gameObject.LocalPosition;
        // The corners are given around the start position; the limits are those of the image's centre.
        tx = start.X + tx + width / 2f;
        ty = start.Y + ty - height / 2f;
        bx = start.X + bx - width / 2f;
        by = start.Y + by + height / 2f;

        float x = lockX ? 0f : GameRandom.Range(tx, bx);
        float y = lockY ? 0f : GameRandom.Range(by, ty);
        gameObject.LocalPosition = new Vector3(x, y, 0f);
        direction = new Vector3(lockX ? 0f : RandomSign() * speed, lockY ? 0f : RandomSign() * speed, 0f);
    }

    static float RandomSign() => GameRandom.Value > 0.5f ? 1f : -1f;

    protected internal override void Update()
    {
        var p = gameObject.LocalPosition + direction;
        gameObject.LocalPosition = p;
        if (!lockX)
        {
            if (p.X > bx) direction.X = -speed;
            if (p.X < tx) direction.X = speed;
        }
        if (!lockY)
        {
            if (p.Y < by) direction.Y = speed;
            if (p.Y > ty) direction.Y = -speed;
        }
    }
}
