using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RingCircuit.Desktop.Rendering;

/// <summary>
/// A mesh in GPU buffers, with its own vertex array: positions, normals and colours per vertex,
/// and the per-instance attributes read from the frame's <see cref="InstanceBuffer"/>.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    public const uint PositionAttribute = 0, NormalAttribute = 2, ColorAttribute = 3;

    private uint vao, positions, normals, colors, indices;
    private int vertexCount, indexCount;
    private bool indexed;

    public GpuMesh(MeshData data, bool twoSided)
    {
        TwoSided = twoSided;
        Load(data);
    }

    /// <summary>Drawn from both sides, without culling (custom meshes: flat quads and grids).</summary>
    public bool TwoSided { get; }
    public Vector3 Center { get; private set; }
    public float Radius { get; private set; }
    public bool Empty => vertexCount == 0 || (indexed && indexCount == 0);

    /// <summary>The instances this mesh draws in the pass being gathered.</summary>
    public readonly List<InstanceData> Pending = new();

    private void Load(MeshData d)
    {
        vertexCount = d.VertexCount;
        indexCount = d.Indices.Count;
        indexed = d.Indexed;
        Center = d.Center;
        Radius = d.Radius;
        if (vertexCount == 0) return;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        positions = Buffer(CollectionsMarshal.AsSpan(d.Positions), PositionAttribute, 3, GlFloat, false);
        normals = Buffer(CollectionsMarshal.AsSpan(d.Normals), NormalAttribute, 3, GlFloat, false);
        colors = Buffer(CollectionsMarshal.AsSpan(d.Colors), ColorAttribute, 4, GlUnsignedByte, true);
        if (indexed && indexCount > 0)
            fixed (ushort* p = CollectionsMarshal.AsSpan(d.Indices))
                indices = Rlgl.LoadVertexBufferElement(p, indexCount * sizeof(ushort), true);
        InstanceBuffer.EnableAttributes();
        Rlgl.DisableVertexArray();
    }

    private static uint Buffer<T>(Span<T> data, uint attribute, int components, int type, bool normalized) where T : unmanaged
    {
        uint id;
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), true);
        Rlgl.SetVertexAttribute(attribute, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(attribute);
        return id;
    }

    /// <summary>New contents: written in place when the counts are unchanged, else the buffers are made anew.</summary>
    public void Update(MeshData d)
    {
        if (d.VertexCount != vertexCount || d.Indices.Count != indexCount || d.Indexed != indexed || vertexCount == 0)
        {
            Unload();
            Load(d);
            return;
        }
        Center = d.Center;
        Radius = d.Radius;
        Write(positions, CollectionsMarshal.AsSpan(d.Positions));
        Write(normals, CollectionsMarshal.AsSpan(d.Normals));
        Write(colors, CollectionsMarshal.AsSpan(d.Colors));
        if (indexed && indexCount > 0)
        {
            // the element buffer binding belongs to the vertex array: bind ours before writing it
            Rlgl.EnableVertexArray(vao);
            fixed (ushort* p = CollectionsMarshal.AsSpan(d.Indices)) Rlgl.UpdateVertexBufferElements(indices, p, indexCount * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }
    }

    private static void Write<T>(uint buffer, Span<T> data) where T : unmanaged
    {
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(buffer, p, data.Length * sizeof(T), 0);
    }

    /// <summary>Draws count instances starting at first in the instance buffer; one draw call.</summary>
    public void Draw(InstanceBuffer instances, int first, int count)
    {
        if (Empty || count <= 0) return;
        Rlgl.EnableVertexArray(vao);
        instances.Point(first);
        if (indexed) Rlgl.DrawVertexArrayElementsInstanced(0, indexCount, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, vertexCount, count);
    }

    private void Unload()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        foreach (var b in new[] { positions, normals, colors, indices })
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
        vao = positions = normals = colors = indices = 0;
    }

    public void Dispose() => Unload();
}
