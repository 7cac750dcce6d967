using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Game.Util;

namespace RealmReels.Game.Shell;

/// <summary>How a window comes in and goes out.</summary>
public enum WinAnimType
{
    AlphaFade = 0,
    Move = 1,
    Scale = 2,
}

/// <summary>A place for a window panel, relative to the window root's rectangle.</summary>
public enum Position
{
    LeftMiddleOut = 0,
    RightMiddleOut = 1,
    MiddleBottomOut = 2,
    MiddleTopOut = 3,
    LeftMiddleIn = 4,
    RightMiddleIn = 5,
    MiddleBottomIn = 6,
    MiddleTopIn = 7,
    CustomPosition = 8,
    AsIs = 9,
    Center = 10,
}

/// <summary>Axes (and the fixed edge) of a scale animation.</summary>
public enum ScaleType
{
    CenterXY = 0,
    CenterX = 1,
    CenterY = 2,
    Top = 3,
    Bottom = 4,
    Left = 5,
    Right = 6,
}

/// <summary>Settings of an alpha fade.</summary>
public sealed class FadeAnim
{
    public float time = 0.2f;
}

/// <summary>Settings of a move animation.</summary>
public sealed class MoveAnim
{
    public Position toPosition = Position.AsIs;
    public float time = 0.2f;
    public Vector3 customPosition;
    public bool useMask;
}

/// <summary>Settings of a scale animation.</summary>
public sealed class ScaleAnim
{
    public ScaleType scaleType = ScaleType.CenterXY;
    public float time = 0.2f;
}

/// <summary>Animation options of a window: by default a 0.2 s alpha fade in and out.</summary>
public sealed class WindowOpions
{
    public WinAnimType inAnim = WinAnimType.AlphaFade;
    public WinAnimType outAnim = WinAnimType.AlphaFade;
    public MoveAnim inMoveAnim = new();
    public MoveAnim outMoveAnim = new();
    public ScaleAnim inScaleAnim = new();
    public ScaleAnim outScaleAnim = new();
    public FadeAnim inFadeAnim = new();
    public FadeAnim outFadeAnim = new();
    public Position instantiatePosition = Position.AsIs;
    public Vector2 position;
    public EaseAnim inEase = EaseAnim.EaseLinear;
    public EaseAnim outEase = EaseAnim.EaseLinear;

    public WindowOpions()
    {
    }

    /// <summary>Moves in and out with the given settings.</summary>
    public WindowOpions(MoveAnim inMove, MoveAnim outMove)
    {
        inAnim = outAnim = WinAnimType.Move;
        inMoveAnim = inMove ?? new MoveAnim();
        outMoveAnim = outMove ?? new MoveAnim();
    }

    /// <summary>Scales in and out with the given settings.</summary>
    public WindowOpions(ScaleAnim inScale, ScaleAnim outScale)
    {
        inAnim = outAnim = WinAnimType.Scale;
        inScaleAnim = inScale ?? new ScaleAnim();
        outScaleAnim = outScale ?? new ScaleAnim();
    }

    /// <summary>Fades in and out with the given settings.</summary>
    public WindowOpions(FadeAnim inFade, FadeAnim outFade)
    {
        inAnim = outAnim = WinAnimType.AlphaFade;
        inFadeAnim = inFade ?? new FadeAnim();
        outFadeAnim = outFade ?? new FadeAnim();
    }
}

/// <summary>One faded subtree: its root object, the fading group on it and the root's own active flag when recorded.</summary>
public sealed class FaderObject
{
    public GameObject gOb = null!;
    public Engine.UI.CanvasGroup group = null!;
    public float initAlpha = 1f;
    public bool isInitActiv;
    public float currAlpha = 1f;
}

/// <summary>The faded subtrees of a window (backdrop first, then the panel).</summary>
public sealed class FaderObjectsRec
{
    public readonly List<FaderObject> fObjects = new();
    public readonly List<GameObject> parents = new();

    /// <summary>The factor last applied (1 when fully shown).</summary>
    public float factor = 1f;

    public void Add(GameObject root)
    {
        if (parents.Contains(root))
        {
            return;
        }
        parents.Add(root);
        var group = root.GetComponent<Engine.UI.CanvasGroup>() ?? root.AddComponent<Engine.UI.CanvasGroup>();
        fObjects.Add(new FaderObject { gOb = root, group = group, initAlpha = group.alpha, currAlpha = group.alpha, isInitActiv = root.activeSelf });
    }

    /// <summary>Sets every group's alpha to its initial alpha times the factor.</summary>
    public void SetAlpha(float value)
    {
        factor = value;
        foreach (var f in fObjects)
        {
            f.currAlpha = f.initAlpha * value;
            if (!f.group.IsDestroyed)
            {
                f.group.alpha = f.currAlpha;
            }
        }
    }
}
