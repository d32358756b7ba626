namespace Platform.Skeletal;

/// <summary>
/// How a timeline moves from one key to the next: straight, holding the earlier value, or along
/// a cubic Bezier from (0, 0) to (1, 1) through two control points (x in 0..1; y may overshoot).
/// </summary>
public readonly struct Curve
{
    private Curve(CurveKind kind, float x1, float y1, float x2, float y2)
    {
        Kind = kind;
        X1 = x1;
        Y1 = y1;
        X2 = x2;
        Y2 = y2;
    }

    public CurveKind Kind { get; }
    public float X1 { get; }
    public float Y1 { get; }
    public float X2 { get; }
    public float Y2 { get; }

    public static Curve Linear => default;
    public static Curve Stepped => new(CurveKind.Stepped, 0, 0, 1, 1);

    public static Curve Bezier(float x1, float y1, float x2, float y2) =>
        new(CurveKind.Bezier, Math.Clamp(x1, 0f, 1f), y1, Math.Clamp(x2, 0f, 1f), y2);

    /// <summary>The named easings the data files may use, as Bezier control points.</summary>
    public static bool TryNamed(string name, out Curve curve)
    {
        curve = name switch
        {
            "linear" => Linear,
            "stepped" => Stepped,
            "easeIn" => Bezier(0.42f, 0f, 1f, 1f),
            "easeOut" => Bezier(0f, 0f, 0.58f, 1f),
            "easeInOut" => Bezier(0.42f, 0f, 0.58f, 1f),
            "quickOut" => Bezier(0.1f, 0.8f, 0.3f, 1f),
            "backOut" => Bezier(0.34f, 1.56f, 0.64f, 1f),
            "backIn" => Bezier(0.36f, 0f, 0.66f, -0.56f),
            _ => new Curve((CurveKind)(-1), 0, 0, 0, 0),
        };
        return (int)curve.Kind >= 0;
    }

    /// <summary>The eased progress for a linear progress u in 0..1.</summary>
    public float Apply(float u)
    {
        switch (Kind)
        {
            case CurveKind.Stepped:
                return u >= 1f ? 1f : 0f;
            case CurveKind.Bezier:
                return BezierY(SolveT(u));
            default:
                return u;
        }
    }

    // x(t) rises from 0 to 1 since both control x lie in 0..1: Newton steps, bisection if they stall.
    private float SolveT(float x)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        float t = x;
        for (int i = 0; i < 6; i++)
        {
            float err = BezierX(t) - x;
            if (MathF.Abs(err) < 1e-5f) return t;
            float d = BezierDX(t);
            if (MathF.Abs(d) < 1e-5f) break;
            t = Math.Clamp(t - err / d, 0f, 1f);
        }
        float lo = 0f, hi = 1f;
        t = x;
        for (int i = 0; i < 30; i++)
        {
            float v = BezierX(t);
            if (MathF.Abs(v - x) < 1e-6f) break;
            if (v < x) lo = t; else hi = t;
            t = (lo + hi) * 0.5f;
        }
        return t;
    }

    private float BezierX(float t) => Cubic(t, X1, X2);
    private float BezierY(float t) => Cubic(t, Y1, Y2);

    private static float Cubic(float t, float p1, float p2)
    {
        float mt = 1f - t;
        return 3f * mt * mt * t * p1 + 3f * mt * t * t * p2 + t * t * t;
    }

    private float BezierDX(float t)
    {
        float mt = 1f - t;
        return 3f * mt * mt * X1 + 6f * mt * t * (X2 - X1) + 3f * t * t * (1f - X2);
    }
}

public enum CurveKind { Linear, Stepped, Bezier }
