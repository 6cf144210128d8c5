using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RingCircuit.Desktop.Rendering;

/// <summary>What one drawn copy of a mesh carries: its world matrix, colour and shading.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    /// <summary>Model to world, row-vector convention: its rows are the shader's matrix columns.</summary>
    public Matrix4x4 Model;
    public Vector4 Color;
    /// <summary>Emission (0 lit .. 1 own colour), vertex-colour weight, depth pull, two-sided (1 or 0).</summary>
    public Vector4 Shading;
}

/// <summary>
/// Every instance of a frame in one GPU buffer, written once a frame; each draw points the
/// instance attributes at its own run of it. Three buffers take turns, so a frame's writes do not
/// wait on a graphics card still reading the frame before.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    public const uint FirstAttribute = 8;
    private const int Attributes = 6;
    private static readonly int Stride = sizeof(InstanceData);

    private const int Turns = 3;
    private InstanceData[] staging = new InstanceData[256];
    private readonly uint[] buffers = new uint[Turns];
    private readonly int[] capacities = new int[Turns];
    private int turn;

    private uint Buffer => buffers[turn];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Appends a run of instances; returns the index of its first.</summary>
    public int Add(List<InstanceData> run)
    {
        int first = Count;
        if (Count + run.Count > staging.Length) Array.Resize(ref staging, Math.Max(staging.Length * 2, Count + run.Count));
        CollectionsMarshal.AsSpan(run).CopyTo(staging.AsSpan(Count));
        Count += run.Count;
        return first;
    }

    public void Upload()
    {
        if (Count == 0) return;
        turn = (turn + 1) % Turns;
        if (buffers[turn] == 0 || Count > capacities[turn])
        {
            if (buffers[turn] != 0) Rlgl.UnloadVertexBuffer(buffers[turn]);
            capacities[turn] = Math.Max(Count, staging.Length);
            buffers[turn] = Rlgl.LoadVertexBuffer(null, capacities[turn] * Stride, true);
        }
        fixed (InstanceData* p = staging) Rlgl.UpdateVertexBuffer(buffers[turn], p, Count * Stride, 0);
    }

    /// <summary>In the bound vertex array: the instance attributes advance once per instance.</summary>
    public static void EnableAttributes()
    {
        for (uint i = 0; i < Attributes; i++)
        {
            Rlgl.EnableVertexAttribute(FirstAttribute + i);
            Rlgl.SetVertexAttributeDivisor(FirstAttribute + i, 1);
        }
    }

    /// <summary>Points the bound vertex array's instance attributes at the instance first.</summary>
    public void Point(int first)
    {
        Rlgl.EnableVertexBuffer(Buffer);
        for (uint i = 0; i < Attributes; i++)
            Rlgl.SetVertexAttribute(FirstAttribute + i, 4, GlFloat, false, Stride, first * Stride + (int)i * 16);
    }

    public void Dispose()
    {
        for (int i = 0; i < Turns; i++)
        {
            if (buffers[i] != 0) Rlgl.UnloadVertexBuffer(buffers[i]);
            buffers[i] = 0;
            capacities[i] = 0;
        }
    }
}
