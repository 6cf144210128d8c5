using System.Numerics;

namespace RingCircuit.Platform.Ui;

/// <summary>An axis-aligned box in canvas units: X to the right, Y down from the top left.</summary>
public readonly record struct UiBounds(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(Right, Bottom);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static UiBounds FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    /// <summary>True when the two boxes share an area (touching edges do not count).</summary>
    public bool Overlaps(UiBounds o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    /// <summary>True when the other box lies wholly inside this one, with a little slack for rounding.</summary>
    public bool Encloses(UiBounds o, float slack = 0.5f) =>
        o.X >= X - slack && o.Y >= Y - slack && o.Right <= Right + slack && o.Bottom <= Bottom + slack;

    public UiBounds Union(UiBounds o) => FromMinMax(Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));

    /// <summary>The area both boxes share; of no size when they share none.</summary>
    public UiBounds Intersection(UiBounds o)
    {
        var min = Vector2.Max(Min, o.Min);
        return FromMinMax(min, Vector2.Max(min, Vector2.Min(Max, o.Max)));
    }

    public override string ToString() => FormattableString.Invariant($"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})");
}
