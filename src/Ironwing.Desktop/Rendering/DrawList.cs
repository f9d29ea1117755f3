/*
 * Wraps the raylib and rlgl calls used for drawing so that a frame can be captured and played
 * back. Each RayDraw method makes its native call first, then, if Recording holds a DrawList,
 * passes that list a delegate that repeats the call with copied arguments. The delegates call
 * Raylib and Rlgl directly, not RayDraw, so playing a list back adds nothing to a list being
 * recorded. Copies cover arguments only: shaders, meshes, textures and fonts are captured as
 * handles, so they must still be loaded when Replay runs. Setting Recording in mid-frame captures
 * just the calls from that point on, without the state set up before it.
 */
using System.Numerics;
using Raylib_cs;

namespace Ironwing.Desktop;

/// <summary>
/// One frame's raylib calls, as the renderers made them: every draw, every shader value and every
/// change of render state, with the arguments copied at the time (the material's colour and
/// textures, the points of a shader value, the matrices of an instanced draw, the codepoints of a
/// text). <see cref="Replay"/> makes the same calls again in the same order and nothing else: the
/// bare raylib frame the game's frame is measured against.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// In call order, which Replay depends on: state changes such as blend mode, scissor or depth
    /// mask affect the draws that come after them. Nothing here empties the list, so a second frame
    /// recorded into the same object would be appended to the first.
    /// </summary>
    private readonly List<Action> _calls = new();
    /// <summary>
    /// Tallies by kind label, not by native function, since several wrappers share a label. The
    /// values add up to Count, because Add updates both collections.
    /// </summary>
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>Calls recorded.</summary>
    public int Count => _calls.Count;

    /// <summary>How many calls of each kind, e.g. "DrawMesh 212".</summary>
    public IReadOnlyDictionary<string, int> Counts => _counts;

    /// <summary>
    /// The one place that writes to either collection, which keeps the total and the tallies in
    /// step. The call is stored here and not run; the wrapper has already drawn it once.
    /// </summary>
    internal void Add(string kind, Action call)
    {
        _calls.Add(call);
        // An unseen kind starts at 1; after that the stored number goes up by one, so three
        // DrawMesh calls leave 1, 2, then 3.
        _counts[kind] = _counts.TryGetValue(kind, out int n) ? n + 1 : 1;
    }

    /// <summary>Draws the frame again: the recorded calls between a begin and an end of drawing.</summary>
    public void Replay()
    {
        // No wrapper records the begin or end of drawing, so Replay supplies the pair itself. It
        // must therefore not be called between another BeginDrawing and EndDrawing. The list is
        // left unchanged, so it can be replayed again.
        Raylib.BeginDrawing();
        foreach (var call in _calls)
        {
            call();
        }
        Raylib.EndDrawing();
    }
}

/// <summary>
/// The raylib calls the renderers draw with, passed straight through; while a <see cref="DrawList"/>
/// is being recorded each call is also copied into it.
/// </summary>
internal static unsafe class RayDraw
{
    /// <summary>The list being recorded, or null (the usual case: nothing is copied).</summary>
    public static DrawList? Recording;

    // Each call copies its arguments for the list in a local Record function of its own: a
    // lambda over the call's parameters would make its closure on every draw, recording or not.
    private static void Note(string kind, Action call) => Recording!.Add(kind, call);

    /// <summary>
    /// Shows the pattern for the wrappers that take arguments: draw, test Recording, then hand the
    /// arguments to a static local function. The closure object is created inside that function, so
    /// a frame that isn't recorded pays for the null test and no allocation.
    /// </summary>
    public static void ClearBackground(Color c)
    {
        Raylib.ClearBackground(c);
        if (Recording is not null)
        {
            Record(c);
        }

        static void Record(Color c)
        {
            Note(nameof(ClearBackground), () => Raylib.ClearBackground(c));
        }
    }

    /// <summary>
    /// Camera3D is a struct, so the closure keeps this frame's camera even if the caller moves its
    /// own afterwards.
    /// </summary>
    public static void BeginMode3D(Camera3D camera)
    {
        Raylib.BeginMode3D(camera);
        if (Recording is not null)
        {
            Record(camera);
        }

        static void Record(Camera3D camera)
        {
            Note(nameof(BeginMode3D), () => Raylib.BeginMode3D(camera));
        }
    }

    public static void EndMode3D()
    {
        Raylib.EndMode3D();
        // With no arguments to keep, the native method itself serves as the delegate and no Record
        // function is needed. The same goes for the other end calls and the depth and culling
        // switches.
        if (Recording is not null) Note(nameof(EndMode3D), Raylib.EndMode3D);
    }

    public static void BeginBlendMode(BlendMode mode)
    {
        Raylib.BeginBlendMode(mode);
        if (Recording is not null)
        {
            Record(mode);
        }

        static void Record(BlendMode mode)
        {
            Note(nameof(BeginBlendMode), () => Raylib.BeginBlendMode(mode));
        }
    }

    public static void EndBlendMode()
    {
        Raylib.EndBlendMode();
        if (Recording is not null) Note(nameof(EndBlendMode), Raylib.EndBlendMode);
    }

    public static void BeginScissorMode(int x, int y, int w, int h)
    {
        Raylib.BeginScissorMode(x, y, w, h);
        if (Recording is not null)
        {
            Record(x, y, w, h);
        }

        static void Record(int x, int y, int w, int h)
        {
            Note(nameof(BeginScissorMode), () => Raylib.BeginScissorMode(x, y, w, h));
        }
    }

    public static void EndScissorMode()
    {
        Raylib.EndScissorMode();
        if (Recording is not null) Note(nameof(EndScissorMode), Raylib.EndScissorMode);
    }

    /// <summary>
    /// raylib uses these distances when BeginMode3D builds its projection, so the recorded call has
    /// to stay ahead of the BeginMode3D it is meant for.
    /// </summary>
    public static void SetClipPlanes(double near, double far)
    {
        Rlgl.SetClipPlanes(near, far);
        if (Recording is not null)
        {
            Record(near, far);
        }

        static void Record(double near, double far)
        {
            Note(nameof(SetClipPlanes), () => Rlgl.SetClipPlanes(near, far));
        }
    }

    /// <summary>
    /// Enabling and disabling share the label "DepthMask", so turning the mask off and on again
    /// around a draw counts as 2. The backface culling pair is counted the same way under its own
    /// label.
    /// </summary>
    public static void EnableDepthMask()
    {
        Rlgl.EnableDepthMask();
        if (Recording is not null) Note("DepthMask", Rlgl.EnableDepthMask);
    }

    public static void DisableDepthMask()
    {
        Rlgl.DisableDepthMask();
        if (Recording is not null) Note("DepthMask", Rlgl.DisableDepthMask);
    }

    public static void EnableBackfaceCulling()
    {
        Rlgl.EnableBackfaceCulling();
        if (Recording is not null) Note("BackfaceCulling", Rlgl.EnableBackfaceCulling);
    }

    public static void DisableBackfaceCulling()
    {
        Rlgl.DisableBackfaceCulling();
        if (Recording is not null) Note("BackfaceCulling", Rlgl.DisableBackfaceCulling);
    }

    /// <summary>
    /// Size in bytes of one uniform value, built from four-byte components: Vec3 is 3 × 4 = 12.
    /// Types not listed count as a single component. The recorders copy exactly this many bytes
    /// from a raw pointer, so the size must match what raylib reads for the type, or the replayed
    /// call would run past the copy.
    /// </summary>
    private static int UniformSize(ShaderUniformDataType type) => type switch
    {
        ShaderUniformDataType.Vec2 or ShaderUniformDataType.IVec2 => 8,
        ShaderUniformDataType.Vec3 or ShaderUniformDataType.IVec3 => 12,
        ShaderUniformDataType.Vec4 or ShaderUniformDataType.IVec4 => 16,
        _ => 4,
    };

    /// <summary>
    /// The value arrives as a bare pointer, often to a caller's local, which may be gone or
    /// overwritten by replay time. That is why the bytes behind it are copied, not the pointer.
    /// </summary>
    public static void SetShaderValue(Shader shader, int loc, void* value, ShaderUniformDataType type)
    {
        Raylib.SetShaderValue(shader, loc, value, type);
        if (Recording is not null)
        {
            Record(shader, loc, value, type);
        }

        static void Record(Shader shader, int loc, void* value, ShaderUniformDataType type)
        {
            var bytes = new ReadOnlySpan<byte>(value, UniformSize(type)).ToArray();
            Note(nameof(SetShaderValue), () =>
            {
                // Pins the managed array so that the garbage collector can't move it while native
                // code reads from it.
                fixed (byte* p = bytes)
                {
                    Raylib.SetShaderValue(shader, loc, p, type);
                }
            });
        }
    }

    public static void SetShaderValueV(Shader shader, int loc, void* value, ShaderUniformDataType type, int count)
    {
        Raylib.SetShaderValueV(shader, loc, value, type, count);
        if (Recording is not null)
        {
            Record(shader, loc, value, type, count);
        }

        static void Record(Shader shader, int loc, void* value, ShaderUniformDataType type, int count)
        {
            // Covers the whole array of values: eight Vec4 make 16 × 8 = 128 bytes. The caller's
            // pointer must be readable for that full length.
            var bytes = new ReadOnlySpan<byte>(value, UniformSize(type) * count).ToArray();
            // Counted together with single values under SetShaderValue, and one array upload adds
            // 1 whatever its count.
            Note(nameof(SetShaderValue), () =>
            {
                fixed (byte* p = bytes)
                {
                    Raylib.SetShaderValueV(shader, loc, p, type, count);
                }
            });
        }
    }

    /// <summary>The parts of a material's maps the renderers change between draws.</summary>
    private static Action<Material> MapsOf(Material material)
    {
        // Material is a struct, but Maps is a pointer, so capturing the material alone would share
        // its maps with later draws that change them. The whole albedo entry, colour included, is
        // copied by value here; for metalness just the texture is.
        var albedo = material.Maps[(int)MaterialMapIndex.Albedo];
        var metal = material.Maps[(int)MaterialMapIndex.Metalness].Texture;
        return m =>
        {
            // Writes into the live material's maps, so after a replay they keep the values of the
            // last recorded draw that used them. Map entries other than these are used as they
            // stand at replay time.
            m.Maps[(int)MaterialMapIndex.Albedo] = albedo;
            m.Maps[(int)MaterialMapIndex.Metalness].Texture = metal;
        };
    }

    public static void DrawMesh(Mesh mesh, Material material, Matrix4x4 transform)
    {
        Raylib.DrawMesh(mesh, material, transform);
        if (Recording is not null)
        {
            Record(mesh, material, transform);
        }

        static void Record(Mesh mesh, Material material, Matrix4x4 transform)
        {
            // Must run during recording, not inside the delegate: by replay time the maps may
            // already hold another draw's colour and textures.
            var maps = MapsOf(material);
            Note(nameof(DrawMesh), () =>
            {
                // Restores this draw's maps before drawing, since an earlier replayed call may
                // have set different ones on the same material.
                maps(material);
                Raylib.DrawMesh(mesh, material, transform);
            });
        }
    }

    public static void DrawMeshInstanced(Mesh mesh, Material material, Matrix4x4* transforms, int count)
    {
        Raylib.DrawMeshInstanced(mesh, material, transforms, count);
        if (Recording is not null)
        {
            Record(mesh, material, transforms, count);
        }

        static void Record(Mesh mesh, Material material, Matrix4x4* transforms, int count)
        {
            var maps = MapsOf(material);
            // Copies all the matrices, 64 bytes each, so 100 instances take 6,400 bytes, and the
            // caller may reuse its buffer for the next batch.
            var copy = new ReadOnlySpan<Matrix4x4>(transforms, count).ToArray();
            // One batch counts as one call, however many instances it draws.
            Note(nameof(DrawMeshInstanced), () =>
            {
                maps(material);
                fixed (Matrix4x4* p = copy)
                {
                    Raylib.DrawMeshInstanced(mesh, material, p, count);
                }
            });
        }
    }

    public static void DrawBillboard(Camera3D camera, Texture2D texture, Vector3 position, float size, Color tint)
    {
        Raylib.DrawBillboard(camera, texture, position, size, tint);
        if (Recording is not null)
        {
            Record(camera, texture, position, size, tint);
        }

        static void Record(Camera3D camera, Texture2D texture, Vector3 position, float size, Color tint)
        {
            Note(nameof(DrawBillboard), () => Raylib.DrawBillboard(camera, texture, position, size, tint));
        }
    }

    public static void DrawCube(Vector3 position, float w, float h, float l, Color color)
    {
        Raylib.DrawCube(position, w, h, l, color);
        if (Recording is not null)
        {
            Record(position, w, h, l, color);
        }

        static void Record(Vector3 position, float w, float h, float l, Color color)
        {
            Note(nameof(DrawCube), () => Raylib.DrawCube(position, w, h, l, color));
        }
    }

    public static void DrawSphere(Vector3 centre, float radius, Color color)
    {
        Raylib.DrawSphere(centre, radius, color);
        if (Recording is not null)
        {
            Record(centre, radius, color);
        }

        static void Record(Vector3 centre, float radius, Color color)
        {
            Note(nameof(DrawSphere), () => Raylib.DrawSphere(centre, radius, color));
        }
    }

    public static void DrawRectangle(int x, int y, int w, int h, Color color)
    {
        Raylib.DrawRectangle(x, y, w, h, color);
        if (Recording is not null)
        {
            Record(x, y, w, h, color);
        }

        static void Record(int x, int y, int w, int h, Color color)
        {
            Note(nameof(DrawRectangle), () => Raylib.DrawRectangle(x, y, w, h, color));
        }
    }

    public static void DrawRectangleRec(Rectangle rect, Color color)
    {
        Raylib.DrawRectangleRec(rect, color);
        if (Recording is not null)
        {
            Record(rect, color);
        }

        static void Record(Rectangle rect, Color color)
        {
            // Labelled DrawRectangle, as are the gradient, rounded and rounded outline forms, so
            // that tally covers all five rectangle wrappers.
            Note(nameof(DrawRectangle), () => Raylib.DrawRectangleRec(rect, color));
        }
    }

    public static void DrawRectangleGradientV(int x, int y, int w, int h, Color top, Color bottom)
    {
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
        if (Recording is not null)
        {
            Record(x, y, w, h, top, bottom);
        }

        static void Record(int x, int y, int w, int h, Color top, Color bottom)
        {
            Note(nameof(DrawRectangle), () => Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom));
        }
    }

    public static void DrawRectangleRounded(Rectangle rect, float roundness, int segments, Color color)
    {
        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
        if (Recording is not null)
        {
            Record(rect, roundness, segments, color);
        }

        static void Record(Rectangle rect, float roundness, int segments, Color color)
        {
            Note(nameof(DrawRectangle), () => Raylib.DrawRectangleRounded(rect, roundness, segments, color));
        }
    }

    public static void DrawRectangleRoundedLinesEx(Rectangle rect, float roundness, int segments, float thickness, Color color)
    {
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, color);
        if (Recording is not null)
        {
            Record(rect, roundness, segments, thickness, color);
        }

        static void Record(Rectangle rect, float roundness, int segments, float thickness, Color color)
        {
            Note(nameof(DrawRectangle), () => Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, color));
        }
    }

    public static void DrawLineEx(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Raylib.DrawLineEx(from, to, thickness, color);
        if (Recording is not null)
        {
            Record(from, to, thickness, color);
        }

        static void Record(Vector2 from, Vector2 to, float thickness, Color color)
        {
            Note(nameof(DrawLineEx), () => Raylib.DrawLineEx(from, to, thickness, color));
        }
    }

    public static void DrawCircleV(Vector2 centre, float radius, Color color)
    {
        Raylib.DrawCircleV(centre, radius, color);
        if (Recording is not null)
        {
            Record(centre, radius, color);
        }

        static void Record(Vector2 centre, float radius, Color color)
        {
            Note(nameof(DrawCircleV), () => Raylib.DrawCircleV(centre, radius, color));
        }
    }

    public static void DrawRing(Vector2 centre, float inner, float outer, float start, float end, int segments, Color color)
    {
        Raylib.DrawRing(centre, inner, outer, start, end, segments, color);
        if (Recording is not null)
        {
            Record(centre, inner, outer, start, end, segments, color);
        }

        static void Record(Vector2 centre, float inner, float outer, float start, float end, int segments, Color color)
        {
            // Rings are counted under DrawCircleV along with filled circles, though the replay
            // still calls DrawRing.
            Note(nameof(DrawCircleV), () => Raylib.DrawRing(centre, inner, outer, start, end, segments, color));
        }
    }

    public static void DrawTexturePro(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
        if (Recording is not null)
        {
            Record(texture, source, dest, origin, rotation, tint);
        }

        static void Record(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
        {
            // The captured Texture2D is a handle to pixels on the graphics card, so a texture
            // updated after recording is replayed with its new contents.
            Note(nameof(DrawTexturePro), () => Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint));
        }
    }

    public static void DrawTextCodepoints(Font font, int* codepoints, int count, Vector2 position, float size, float spacing, Color tint)
    {
        Raylib.DrawTextCodepoints(font, codepoints, count, position, size, spacing, tint);
        if (Recording is not null)
        {
            Record(font, codepoints, count, position, size, spacing, tint);
        }

        static void Record(Font font, int* codepoints, int count, Vector2 position, float size, float spacing, Color tint)
        {
            // Keeps the codepoints themselves, four bytes each, so the caller's buffer can be
            // refilled for the next text without changing this one.
            var copy = new ReadOnlySpan<int>(codepoints, count).ToArray();
            Note(nameof(DrawTextCodepoints), () =>
            {
                fixed (int* p = copy)
                {
                    Raylib.DrawTextCodepoints(font, p, count, position, size, spacing, tint);
                }
            });
        }
    }
}
