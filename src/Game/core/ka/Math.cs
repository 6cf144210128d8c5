using System.Numerics;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>The game's own geometry and movement arithmetic: pure functions, no state.</summary>
public static class Math
{
    public const float sqr2over2 = 0.70710677f;
    public const float sqr3over2 = 0.8660254f;

    private const float NearZero = 0.001f;

    public enum IntersectionResult
    {
        OneIntersection = 0,
        ZeroIntersections = 1,
        InfiniteIntersections = 2,
    }

    public static bool CloseToZero(float num, float epsilon = NearZero) => MathF.Abs(num) < epsilon;

    public static float Rescale(float origValue, float maxValue, float outputMaxValue) => origValue / maxValue * outputMaxValue;

    public static float Rescale01(float origValue, float maxValue) => origValue / maxValue;

    public static float Rescale01(float origValue, float minValue, float maxValue) => (origValue - minValue) / (maxValue - minValue);

    public static float Rescale01Clamp(float origValue, float maxValue) => Clamp01(origValue / maxValue);

    public static float Rescale01Clamp(float origValue, float minValue, float maxValue) =>
        Clamp01((origValue - minValue) / (maxValue - minValue));

    // infinities clamp to an end; not-a-number passes through as the division made it
    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>A remainder that is never negative; n must be above 0.</summary>
    public static int mod(int k, int n)
    {
        int r = k % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>
    /// Lead aim: the unit direction from the disc to where a target moving at a steady velocity
    /// will be when a disc of the given speed reaches it. The disc must be faster than the target.
    /// </summary>
    public static Vector3 GetDirForObjectIntersection(Transform enemyTrans, RingCircuit.Platform.Physics.RigidBody enemyRB, Transform discTrans, float approxDiscSpeed) =>
        GetDirForObjectIntersection(enemyTrans, enemyRB.Velocity, discTrans, approxDiscSpeed);

    public static Vector3 GetDirForObjectIntersection(Transform enemyTrans, Vector3 enemyVelocity, Transform discTrans, float approxDiscSpeed)
    {
        Vector3 e = enemyTrans.Position;
        Vector3 d = discTrans.Position;
        float t = (e - d).Length() / (approxDiscSpeed - enemyVelocity.Length());
        Vector3 p = e + enemyVelocity * t;
        return MathEx.SafeNormalize(p - d);
    }

    /// <summary>The foot of somePoint on the ray (rayDir of unit length); behind the start gives the start.</summary>
    public static IntersectionResult ClosestPointOnRay(Vector3 rayOrigin, Vector3 rayDir, Vector3 somePoint, out Vector3 intersectionPoint)
    {
        float d = Vector3.Dot(somePoint - rayOrigin, rayDir);
        if (d < 0f)
        {
            intersectionPoint = rayOrigin;
            return IntersectionResult.ZeroIntersections;
        }
        intersectionPoint = rayOrigin + rayDir * d;
        return IntersectionResult.OneIntersection;
    }

    // "Inside" is the side a wall's up axis points to; the thickness moves the plane along it.

    public static bool ObjectInsideOfWall(Vector3 objPos, Transform wall, float wallThickness)
    {
        Vector3 up = wall.Up;
        return Vector3.Dot(objPos - (wall.Position + up * wallThickness), up) > 0f;
    }

    public static bool ObjectInsideOfWall(Vector3 objPos, Transform wall) => Vector3.Dot(objPos - wall.Position, wall.Up) > 0f;

    public static bool ObjectInsideOfOrAtWall(Vector3 objPos, Transform wall) => Vector3.Dot(objPos - wall.Position, wall.Up) >= 0f;

    public static bool ObjectOutsideOfOrAtWall(Vector3 objPos, Transform wall, float wallThickness)
    {
        Vector3 up = wall.Up;
        return Vector3.Dot(objPos - (wall.Position + up * wallThickness), up) <= 0f;
    }

    public static bool ObjectOutsideOfWall(Vector3 objPos, Transform wall) => Vector3.Dot(objPos - wall.Position, wall.Up) < 0f;

    /// <summary>Where a line (not a ray) meets a plane; parallel lines give their origin.</summary>
    public static IntersectionResult LinePlaneIntersection(Vector3 lineOrigin, Vector3 lineDir, Vector3 planePoint, Vector3 planeNormal, out Vector3 intersection)
    {
        float den = Vector3.Dot(lineDir, planeNormal);
        float num = Vector3.Dot(planePoint - lineOrigin, planeNormal);
        if (MathF.Abs(den) < NearZero)
        {
            intersection = lineOrigin;
            return MathF.Abs(num) < NearZero ? IntersectionResult.InfiniteIntersections : IntersectionResult.ZeroIntersections;
        }
        intersection = lineOrigin + lineDir * (num / den);
        return IntersectionResult.OneIntersection;
    }

    /// <summary>Where the centre of a ball of the radius touches the wall's front face, along a line.</summary>
    public static IntersectionResult LineToFrontOfWallIntersection(float objectRadius, float wallThickness, Vector3 lineOrigin, Vector3 lineDir,
        Vector3 planePoint, Vector3 planeNormal, out Vector3 intersection) =>
        LinePlaneIntersection(lineOrigin, lineDir, planePoint + planeNormal * (objectRadius + wallThickness), planeNormal, out intersection);

    /// <summary>As the line form, but a ray: a meeting point behind the origin is written and reported as none.</summary>
    public static IntersectionResult ObjectToFrontOfWallIntersection(float objectRadius, float wallThickness, Vector3 objOrigin, Vector3 objMoveDir,
        Vector3 planePoint, Vector3 planeNormal, out Vector3 intersection)
    {
        Vector3 pp = planePoint + planeNormal * (objectRadius + wallThickness);
        float den = Vector3.Dot(objMoveDir, planeNormal);
        float num = Vector3.Dot(pp - objOrigin, planeNormal);
        if (MathF.Abs(den) < NearZero)
        {
            intersection = objOrigin;
            return MathF.Abs(num) < NearZero ? IntersectionResult.InfiniteIntersections : IntersectionResult.ZeroIntersections;
        }
        float t = num / den;
        intersection = objOrigin + objMoveDir * t;
        return t >= 0f ? IntersectionResult.OneIntersection : IntersectionResult.ZeroIntersections;
    }
}
