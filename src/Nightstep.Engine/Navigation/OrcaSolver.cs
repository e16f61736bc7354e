// Optimal reciprocal collision avoidance in the plane: the half-plane of velocities one agent may take to stay clear
// of another for a time horizon, and the small linear programs that pick the velocity nearest the wanted one inside
// all of them. Knows nothing of agents or meshes; works on spans the caller owns, so it allocates nothing.
using System.Numerics;

namespace Nightstep.Engine.Navigation;

/// <summary>A directed line in velocity space; the permitted velocities lie on its left.</summary>
internal readonly record struct OrcaLine(Vector2 Point, Vector2 Direction);

internal static class OrcaSolver
{
    private const float Epsilon = 1e-5f;

    /// <summary>
    /// The line bounding the velocities of an agent at <paramref name="relativePosition"/> from a neighbour (the
    /// neighbour's position minus its own) that keep the two at least <paramref name="combinedRadius"/> apart for
    /// <paramref name="timeHorizon"/> seconds, this agent taking the share <paramref name="responsibility"/> (0.5 each
    /// for two that both avoid, 1 for one that gives way alone). Bodies already overlapping must part within
    /// <paramref name="timeStep"/>.
    /// </summary>
    public static OrcaLine Constraint(Vector2 relativePosition, Vector2 velocity, Vector2 neighbourVelocity, float combinedRadius,
        float timeHorizon, float timeStep, float responsibility)
    {
        var relativeVelocity = velocity - neighbourVelocity;
        var distSq = relativePosition.LengthSquared();
        var combinedSq = combinedRadius * combinedRadius;
        Vector2 direction;
        Vector2 u;
        if (distSq > combinedSq)
        {
            var invHorizon = 1f / timeHorizon;
            // from the centre of the cut-off circle to the relative velocity
            var w = relativeVelocity - invHorizon * relativePosition;
            var wLengthSq = w.LengthSquared();
            var dot = Vector2.Dot(w, relativePosition);
            if (dot < 0f && dot * dot > combinedSq * wLengthSq)
            {
                // nearest boundary is the cut-off circle
                var wLength = MathF.Sqrt(wLengthSq);
                var unitW = w / wLength;
                direction = new Vector2(unitW.Y, -unitW.X);
                u = (combinedRadius * invHorizon - wLength) * unitW;
            }
            else
            {
                // nearest boundary is one of the cone's legs
                var leg = MathF.Sqrt(distSq - combinedSq);
                if (Det(relativePosition, w) > 0f)
                {
                    direction = new Vector2(relativePosition.X * leg - relativePosition.Y * combinedRadius,
                        relativePosition.X * combinedRadius + relativePosition.Y * leg) / distSq;
                }
                else
                {
                    direction = -new Vector2(relativePosition.X * leg + relativePosition.Y * combinedRadius,
                        -relativePosition.X * combinedRadius + relativePosition.Y * leg) / distSq;
                }
                u = Vector2.Dot(relativeVelocity, direction) * direction - relativeVelocity;
            }
        }
        else
        {
            // overlapping: the cut-off circle of one time step
            var invStep = 1f / timeStep;
            var w = relativeVelocity - invStep * relativePosition;
            var wLength = w.Length();
            // on the very same spot with the same velocity there is no direction to part in; the caller's offset gives one
            var unitW = wLength > Epsilon ? w / wLength : new Vector2(-1f, 0f);
            direction = new Vector2(unitW.Y, -unitW.X);
            u = (combinedRadius * invStep - wLength) * unitW;
        }
        return new OrcaLine(velocity + responsibility * u, direction);
    }

    /// <summary>The line keeping velocities below <paramref name="free"/> / <paramref name="timeHorizon"/> along the unit
    /// direction <paramref name="axis"/>: a wall <paramref name="free"/> away that way is not reached within the horizon.</summary>
    public static OrcaLine Wall(Vector2 axis, float free, float timeHorizon) =>
        new(axis * (free / timeHorizon), new Vector2(-axis.Y, axis.X));

    /// <summary>
    /// The velocity within <paramref name="maxSpeed"/> nearest to <paramref name="preferred"/> that every line permits;
    /// when no velocity does, the one that breaks the lines after the first <paramref name="hard"/> least (the largest
    /// distance by which any is broken is made as small as it can be) while the hard ones hold.
    /// <paramref name="scratch"/> holds at least as many lines as <paramref name="lines"/>.
    /// </summary>
    public static Vector2 Solve(ReadOnlySpan<OrcaLine> lines, int hard, float maxSpeed, Vector2 preferred, Span<OrcaLine> scratch)
    {
        var failed = Program2(lines, maxSpeed, preferred, false, out var result);
        if (failed < lines.Length)
        {
            Program3(lines, hard, failed, maxSpeed, scratch, ref result);
        }
        return result;
    }

    private static float Det(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Best point on line <paramref name="lineNo"/> within the speed circle and the lines before it.</summary>
    private static bool Program1(ReadOnlySpan<OrcaLine> lines, int lineNo, float radius, Vector2 optimum, bool directionOpt, ref Vector2 result)
    {
        var line = lines[lineNo];
        var dot = Vector2.Dot(line.Point, line.Direction);
        var discriminant = dot * dot + radius * radius - line.Point.LengthSquared();
        if (discriminant < 0f)
        {
            // the speed circle lies wholly outside this line's permitted side
            return false;
        }
        var root = MathF.Sqrt(discriminant);
        var tLeft = -dot - root;
        var tRight = -dot + root;
        for (var i = 0; i < lineNo; i++)
        {
            var denominator = Det(line.Direction, lines[i].Direction);
            var numerator = Det(lines[i].Direction, line.Point - lines[i].Point);
            if (MathF.Abs(denominator) <= Epsilon)
            {
                // (nearly) parallel
                if (numerator < 0f)
                {
                    return false;
                }
                continue;
            }
            var t = numerator / denominator;
            if (denominator >= 0f)
            {
                tRight = MathF.Min(tRight, t);
            }
            else
            {
                tLeft = MathF.Max(tLeft, t);
            }
            if (tLeft > tRight)
            {
                return false;
            }
        }
        if (directionOpt)
        {
            result = line.Point + (Vector2.Dot(optimum, line.Direction) > 0f ? tRight : tLeft) * line.Direction;
        }
        else
        {
            var t = Math.Clamp(Vector2.Dot(line.Direction, optimum - line.Point), tLeft, tRight);
            result = line.Point + t * line.Direction;
        }
        return true;
    }

    /// <summary>Adds the lines one by one, moving the result onto a line only when it breaks it. Returns the number of
    /// lines satisfied before one could not be (all of them when it succeeds).</summary>
    private static int Program2(ReadOnlySpan<OrcaLine> lines, float radius, Vector2 optimum, bool directionOpt, out Vector2 result)
    {
        if (directionOpt)
        {
            result = optimum * radius;
        }
        else if (optimum.LengthSquared() > radius * radius)
        {
            result = Vector2.Normalize(optimum) * radius;
        }
        else
        {
            result = optimum;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            if (Det(lines[i].Direction, lines[i].Point - result) > 0f)
            {
                var kept = result;
                if (!Program1(lines, i, radius, optimum, directionOpt, ref result))
                {
                    result = kept;
                    return i;
                }
            }
        }
        return lines.Length;
    }

    /// <summary>No velocity satisfies every line: from line <paramref name="begin"/> on, minimise the largest breach of
    /// the soft lines, keeping the <paramref name="hard"/> first ones.</summary>
    private static void Program3(ReadOnlySpan<OrcaLine> lines, int hard, int begin, float radius, Span<OrcaLine> scratch, ref Vector2 result)
    {
        var distance = 0f;
        for (var i = Math.Max(begin, hard); i < lines.Length; i++)
        {
            if (Det(lines[i].Direction, lines[i].Point - result) <= distance)
            {
                continue;
            }
            lines[..hard].CopyTo(scratch);
            var count = hard;
            for (var j = hard; j < i; j++)
            {
                Vector2 point;
                var determinant = Det(lines[i].Direction, lines[j].Direction);
                if (MathF.Abs(determinant) <= Epsilon)
                {
                    if (Vector2.Dot(lines[i].Direction, lines[j].Direction) > 0f)
                    {
                        continue; // parallel, same way
                    }
                    point = 0.5f * (lines[i].Point + lines[j].Point);
                }
                else
                {
                    point = lines[i].Point + Det(lines[j].Direction, lines[i].Point - lines[j].Point) / determinant * lines[i].Direction;
                }
                var dir = lines[j].Direction - lines[i].Direction;
                var len = dir.Length();
                scratch[count++] = new OrcaLine(point, len > Epsilon ? dir / len : lines[j].Direction);
            }
            var kept = result;
            if (Program2(scratch[..count], radius, new Vector2(-lines[i].Direction.Y, lines[i].Direction.X), true, out var better) < count)
            {
                // only rounding can make this fail: the previous result stands
                result = kept;
            }
            else
            {
                result = better;
            }
            distance = Det(lines[i].Direction, lines[i].Point - result);
        }
    }
}
