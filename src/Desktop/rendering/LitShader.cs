/*
 * Compiles the GLSL program that lights instanced meshes and feeds it the values shared by a whole
 * pass. The constructor needs an open GL context; it builds the program and looks up the uniform
 * locations once. Begin binds the program and sets camera and light, the instanced draws follow,
 * and End unbinds it. Everything that differs between instances arrives through vertex attributes,
 * so no uniform changes between draws.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;
using EColor = RingCircuit.Platform.Engine.Color;

namespace RingCircuit.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: Blinn-Phong under one directional light and an
/// ambient term, the material colour as albedo, emission mixing toward the unlit colour, and a
/// depth pull for what lies on a surface (contact shadows). Instances carry their own matrix,
/// colour and shading.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The locations are a contract with the vertex arrays: 0, 2 and 3 match GpuMesh's attribute
    /// constants, and 8 to 13 match InstanceBuffer's six vec4s in InstanceData's field order. An
    /// axis scaled by 2 has squared length 4, so a normal along it becomes 2 * 1/4 = 1/2, the
    /// inverse scale; the fragment stage restores unit length. The depth pull is multiplied by w so
    /// that it survives the perspective divide as the same depth offset at any distance.
    /// </summary>
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in vec4 instanceModel0;
        layout(location = 9) in vec4 instanceModel1;
        layout(location = 10) in vec4 instanceModel2;
        layout(location = 11) in vec4 instanceModel3;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceShading;

        uniform mat4 viewProjection;

        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 albedo;
        flat out vec2 shading;

        void main()
        {
            mat4 model = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            mat3 axes = mat3(model);
            // for a rotation R times a scale S the normal matrix (RS)^-T is R S^-1 = (RS) S^-2:
            // no inverse needed, only the squared lengths of the axes
            vec3 inverseSquares = 1.0 / max(vec3(dot(axes[0], axes[0]), dot(axes[1], axes[1]), dot(axes[2], axes[2])), vec3(1e-12));
            worldNormal = axes * (vertexNormal * inverseSquares);
            worldPosition = world.xyz;
            albedo = instanceColor * mix(vec4(1.0), vertexColor, instanceShading.y);
            shading = instanceShading.xw;
            gl_Position = viewProjection * world;
            gl_Position.z -= instanceShading.z * gl_Position.w;
        }
        """;

    /// <summary>
    /// Emission blends lit toward plain albedo: 0.25 keeps three quarters of the lit colour, and
    /// from 0.999 up the lighting is skipped. The highlight takes the light's colour, not the
    /// albedo's, and is dropped where the face is turned from the light. toLight is used as it
    /// comes, so it must already have unit length.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 albedo;
        flat in vec2 shading;

        uniform vec3 eye;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;

        out vec4 finalColor;

        const float specular = 0.18;
        const float shininess = 32.0;

        void main()
        {
            if (shading.x >= 0.999)
            {
                finalColor = albedo;
                return;
            }
            vec3 n = normalize(worldNormal);
            vec3 v = normalize(eye - worldPosition);
            // a two-sided face is lit on the side the viewer sees
            if (shading.y > 0.5 && dot(n, v) < 0.0) n = -n;
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 h = normalize(toLight + v);
            float shine = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), shininess) * specular : 0.0;
            vec3 lit = albedo.rgb * (ambient + lightColor * diffuse) + lightColor * shine;
            finalColor = vec4(mix(lit, albedo.rgb, shading.x), albedo.a);
        }
        """;

    private readonly Shader shader;
    private readonly int viewProjection, eye, toLight, lightColor, ambient;

    public LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // When compilation fails raylib can hand back its default shader, whose id is not zero, so
        // both cases are tested.
        Valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error("Renderer: the lit shader did not compile; meshes are not drawn");
        // These names must match the uniforms in the GLSL text; a name not found gives -1, and GL
        // silently ignores writes there.
        viewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        eye = Raylib.GetShaderLocation(shader, "eye");
        toLight = Raylib.GetShaderLocation(shader, "toLight");
        lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
    }

    public bool Valid { get; }

    /// <summary>Binds the shader with this frame's view and light.</summary>
    public void Begin(Matrix4x4 viewProjectionMatrix, Vector3 eyePosition, Vector3 lightDirection, EColor light, EColor ambientLight)
    {
        // Uniform writes go to the bound program, so this comes first.
        Rlgl.EnableShader(shader.Id);
        // ours is the row-vector convention; the shader multiplies column vectors
        Rlgl.SetUniformMatrix(viewProjection, Matrix4x4.Transpose(viewProjectionMatrix));
        SetVector(eye, eyePosition);
        // The caller gives the direction light travels, of any length but zero; the shader wants
        // the opposite unit vector: (0, -2, 0) becomes (0, 1, 0).
        SetVector(toLight, -Vector3.Normalize(lightDirection));
        SetVector(lightColor, new Vector3(light.R, light.G, light.B));
        SetVector(ambient, new Vector3(ambientLight.R, ambientLight.G, ambientLight.B));
    }

    private static void SetVector(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    public void End() => Rlgl.DisableShader();

    public void Dispose()
    {
        // The default shader belongs to raylib, so only a program compiled here is unloaded.
        if (Valid) Raylib.UnloadShader(shader);
    }
}
