/*
 * Evaluates Bézier curves of degree one, two and three and samples them into arrays of points. The
 * list methods hand their formula to Sample as a function of t, while FillCubicBeizerList runs its
 * own loop so that it can write into the caller's array. Both leave the start point out and finish
 * on the end point.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Curve points for the bullets' arcs.</summary>
public class BezierUtils
{
    public static Vector3 CalculateLineBezierPoint(float t, Vector3 p0, Vector3 p1)
    {
        var u = 1 - t;
        return u * p0 + t * p1;
    }

    /// <summary>Degree two, one control point (the name is historical).</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>
    /// Degree three: the weights of the four points add up to 1, so t = 0 gives p0, t = 1 gives p3
    /// and t = 0.5 weighs them 1/8, 3/8, 3/8 and 1/8.
    /// </summary>
    public static Vector3 CalculateThreePowerBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3[] GetLineBeizerList(Vector3 startPoint, Vector3 endPoint, int segmentNum) =>
        Sample(segmentNum, t => CalculateLineBezierPoint(t, startPoint, endPoint), log: true);

    public static Vector3[] GetCubicBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum) =>
        Sample(segmentNum, t => CalculateCubicBezierPoint(t, startPoint, controlPoint, endPoint), log: false);

    public static Vector3[] GetThreePowerBeizerList(Vector3 startPoint, Vector3 controlPoint1, Vector3 controlPoint2, Vector3 endPoint, int segmentNum) =>
        Sample(segmentNum, t => CalculateThreePowerBezierPoint(t, startPoint, controlPoint1, controlPoint2, endPoint), log: true);

    /// <summary>
    /// <see cref="GetCubicBeizerList"/> into <paramref name="points"/> when it has room for
    /// <paramref name="segmentNum"/> points (a new array otherwise): a shot reuses its arc.
    /// </summary>
    public static Vector3[] FillCubicBeizerList(Vector3[] points, Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        if (segmentNum < 1)
        {
            return Array.Empty<Vector3>();
        }
        // Only an array of exactly segmentNum points is kept, since Bullet takes the array's
        // length for the number of points.
        if (points.Length != segmentNum)
        {
            points = new Vector3[segmentNum];
        }
        for (var k = 1; k <= segmentNum; k++)
        {
            points[k - 1] = CalculateCubicBezierPoint(k / (float)segmentNum, startPoint, controlPoint, endPoint);
        }
        return points;
    }

    private static Vector3[] Sample(int segmentNum, Func<float, Vector3> at, bool log)
    {
        if (segmentNum < 1)
        {
            return Array.Empty<Vector3>();
        }
        var points = new Vector3[segmentNum];
        for (var k = 1; k <= segmentNum; k++)
        {
            // The cast keeps the division from being done in whole numbers: with 4 segments t runs
            // 0.25, 0.5, 0.75, 1.
            points[k - 1] = at(k / (float)segmentNum);
            if (log)
            {
                Log.Info(points[k - 1].ToString());
            }
        }
        return points;
    }
}
