using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace FistStreet.Desktop;

/// <summary>
/// Sends the world's quads in their order with up to <see cref="Units"/> textures bound at once, so
/// a draw call ends only when a frame needs more textures than that. A software renderer pays
/// for every draw call (binning, state set-up), and a street of fighters switches textures on
/// nearly every sprite: this is most of its frame. Each quad picks its texture by the unit it sits
/// on; everything else is as the window library's own quads draw (the same corners, triangles,
/// texture coordinates, vertex colours, blending, culling and transform), so the picture is the
/// same. Choosing the texture by an index that varies inside one draw call is only sure when the
/// pixels shaded together all come from one triangle: a software renderer shades blocks of one
/// triangle at a time, a graphics card may shade several triangles together. So the batch is
/// only made on a software renderer; <see cref="Open"/> gives null anywhere else (and when the
/// shader does not build), and the renderer then sends plain quads.
/// </summary>
sealed unsafe class SpriteBatch : IDisposable
{
    public const int Units = 16;
    const int MaxQuads = 4096; // 16-bit indices: 4 vertices a quad
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct Vertex
    {
        public float X, Y, Z;
        public float U, V;
        public uint Rgba;   // bytes r, g, b, a
        public float Unit;
    }

    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in float vertexUnit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int fragUnit;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragUnit = int(vertexUnit + 0.5);
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        #extension GL_ARB_gpu_shader5 : require
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragUnit;
        uniform sampler2D textures[16];
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(textures[fragUnit], fragTexCoord)*fragColor;
        }
        """;

    readonly Shader shader;
    readonly int mvpLocation;
    readonly uint vao, vbo, ebo;
    readonly Vertex[] vertices = new Vertex[4 * MaxQuads];
    readonly uint[] bound = new uint[Units];
    int unitsUsed, quads;
    // Depth is not tested; any value well inside the view's depth range.
    const float Depth = -0.5f;

    SpriteBatch(Shader shader)
    {
        this.shader = shader;
        mvpLocation = Raylib.GetShaderLocation(shader, "mvp");
        var units = new int[Units];
        for (int i = 0; i < Units; i++) units[i] = i;
        Rlgl.EnableShader(shader.Id);
        fixed (int* p = units) Rlgl.SetUniform(Raylib.GetShaderLocation(shader, "textures"), p, (int)ShaderUniformDataType.Int, Units);
        Rlgl.DisableShader();

        var indices = new ushort[6 * MaxQuads];
        for (int q = 0; q < MaxQuads; q++)
        {
            // The window library's own split of a quad into two triangles.
            int v = 4 * q, i = 6 * q;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* p = vertices) vbo = Rlgl.LoadVertexBuffer(p, vertices.Length * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Attribute("vertexPosition", 3, GlFloat, false, stride, 0);
        Attribute("vertexTexCoord", 2, GlFloat, false, stride, 12);
        Attribute("vertexColor", 4, GlUnsignedByte, true, stride, 20);
        Attribute("vertexUnit", 1, GlFloat, false, stride, 24);
        fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    void Attribute(string name, int size, int type, bool normalized, int stride, int offset)
    {
        int at = Raylib.GetShaderLocationAttrib(shader, name);
        if (at < 0) return;
        Rlgl.SetVertexAttribute((uint)at, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)at);
    }

    /// <summary>The batch, on a software renderer whose shader builds; else null.</summary>
    public static SpriteBatch Open()
    {
        if (!SoftwareRenderer()) return null;
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new SpriteBatch(shader);
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] static extern IntPtr GlGetString(int name);

    static bool SoftwareRenderer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        try
        {
            string renderer = Marshal.PtrToStringUTF8(GlGetString(0x1F01)) ?? "";
            return renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Starts the world's quads: what the window library holds so far is drawn first.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        unitsUsed = 0;
        quads = 0;
    }

    /// <summary>Adds a quad with its corners in the order they are sent (texture coordinates with them).</summary>
    public void Quad(uint texture, Color c, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3)
    {
        if (quads == MaxQuads) Flush();
        int unit = UnitOf(texture);
        if (unit < 0)
        {
            if (unitsUsed == Units) Flush();
            unit = unitsUsed++;
            bound[unit] = texture;
        }
        uint rgba = c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
        int v = 4 * quads++;
        vertices[v] = new Vertex { X = p0.X, Y = p0.Y, Z = Depth, U = t0.X, V = t0.Y, Rgba = rgba, Unit = unit };
        vertices[v + 1] = new Vertex { X = p1.X, Y = p1.Y, Z = Depth, U = t1.X, V = t1.Y, Rgba = rgba, Unit = unit };
        vertices[v + 2] = new Vertex { X = p2.X, Y = p2.Y, Z = Depth, U = t2.X, V = t2.Y, Rgba = rgba, Unit = unit };
        vertices[v + 3] = new Vertex { X = p3.X, Y = p3.Y, Z = Depth, U = t3.X, V = t3.Y, Rgba = rgba, Unit = unit };
    }

    int UnitOf(uint texture)
    {
        for (int i = 0; i < unitsUsed; i++) if (bound[i] == texture) return i;
        return -1;
    }

    /// <summary>Draws what was added since the last flush, and frees the units.</summary>
    public void Flush()
    {
        if (quads > 0)
        {
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniformMatrix(mvpLocation, Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
            for (int i = 0; i < unitsUsed; i++)
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.EnableTexture(bound[i]);
            }
            Rlgl.EnableVertexArray(vao);
            fixed (Vertex* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, 4 * quads * sizeof(Vertex), 0);
            Rlgl.DrawVertexArrayElements(0, 6 * quads, null);
            Rlgl.DisableVertexArray();
            for (int i = unitsUsed - 1; i >= 0; i--)
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.DisableTexture();
            }
            Rlgl.DisableShader();
        }
        quads = 0;
        unitsUsed = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Raylib.UnloadShader(shader);
    }
}
