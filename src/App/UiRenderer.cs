using System.Numerics;
using Raylib_cs;
using RushCity.Platform;
using RushCity.Platform.UI;
using UiFont = RushCity.Platform.UI.Font;
using RlFont = Raylib_cs.Font;

namespace RushCity.App;

/// <summary>
/// Draws the UI's draw data over the 3D pass: every mesh as textured triangles, every glyph as a quad cut from a
/// glyph atlas of the same TrueType file the layout measured, at the pen position the layout computed. Masks
/// are already applied to the meshes on the CPU; glyph quads are clipped the same way here, so rectangular and
/// circular masks, rotated or nested, need no scissor or stencil.
/// </summary>
internal static class UiRenderer
{
    // Glyphs the atlases carry: printable ASCII, Latin-1 and the symbols the screens use.
    static readonly int[] Codepoints = BuildCodepoints();

    static readonly Dictionary<(string path, int emPixels), Atlas> Atlases = new();
    static readonly Dictionary<Sprite, SpriteTexture> Textures = new(ReferenceEqualityComparer.Instance);
    static long s_frame;
    static readonly List<UiVertex> s_quad = new(4); // one glyph's corners, reused: no capturing helpers per glyph
    static readonly List<UiVertex> s_clipped = new(12), s_clipScratch = new(12); // a clipped glyph, reused
    static readonly List<Sprite> s_stale = new(); // the sweep's scratch, kept so a sweep allocates nothing

    sealed class Atlas
    {
        public RlFont font;
        public float unitsPerPixel; // font units per atlas pixel
        public int baselineFromTop; // atlas pixels from a line's top to its baseline
        public readonly Dictionary<int, int> index = new();
    }

    sealed class SpriteTexture
    {
        public Texture2D texture;
        public int version;
        public long lastUsed;
    }

    /// <summary>Draws the frame's UI draw list, built by the host.</summary>
    public static void Draw(UiDrawList list)
    {
        s_frame++;
        if (list.items.Count == 0) return;
        // Mirrored and rotated pieces flip their winding; draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var item in list.items)
        {
            if (item is UiMesh mesh) DrawMesh(mesh);
            else if (item is UiTextRun run) DrawText(run);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        if (s_frame % 600 == 0) DropUnusedTextures();
    }

    static void DrawMesh(UiMesh mesh)
    {
        var texture = mesh.sprite is null ? Rlgl.GetTextureIdDefault() : TextureOf(mesh.sprite).Id;
        var idx = mesh.indices;
        var verts = mesh.vertices;
        for (var start = 0; start < idx.Count; start += 3 * 256)
        {
            var count = Math.Min(3 * 256, idx.Count - start);
            Rlgl.CheckRenderBatchLimit(count);
            Begin(texture);
            for (var i = start; i < start + count; i++) Vertex(verts[idx[i]]);
            Rlgl.End();
        }
    }

    /// <summary>Starts textured triangles. Beginning a new primitive kind resets the batch's texture and a new
    /// texture may open a draw whose kind is stale, so the texture is set on both sides of the begin.</summary>
    static void Begin(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    static void Vertex(in UiVertex v)
    {
        var c = v.color;
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    static unsafe void DrawText(UiTextRun run)
    {
        var px = run.pixelSize;
        if (px < 1f) return;
        var quad = s_quad;
        var glyphs = run.glyphs;
        for (var gi0 = 0; gi0 < glyphs.Count; gi0++)
        {
            var g = glyphs[gi0];
            var atlas = AtlasFor(g.font, px);
            if (!atlas.index.TryGetValue(g.codepoint, out var gi) && !atlas.index.TryGetValue('?', out gi)) continue;
            var info = atlas.font.Glyphs[gi];
            var rec = atlas.font.Recs[gi];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            float pad = atlas.font.GlyphPadding;
            // Atlas pixels to text units: both measure the same em.
            var u = atlas.unitsPerPixel * run.fontSize / g.font.Metrics.UnitsPerEm;
            var left = (info.OffsetX - pad) * u;
            var top = (info.OffsetY - atlas.baselineFromTop - pad) * u;
            var w = (rec.Width + 2 * pad) * u;
            var h = (rec.Height + 2 * pad) * u;
            var tex = atlas.font.Texture;
            float u0 = (rec.X - pad) / tex.Width, v0 = (rec.Y - pad) / tex.Height;
            float u1 = (rec.X + rec.Width + pad) / tex.Width, v1 = (rec.Y + rec.Height + pad) / tex.Height;
            Vector2 ax = run.axisX, ad = run.axisDown, o = g.origin;
            quad.Clear();
            quad.Add(new UiVertex(o + ax * left + ad * top, new Vector2(u0, v0), g.color));
            quad.Add(new UiVertex(o + ax * (left + w) + ad * top, new Vector2(u1, v0), g.color));
            quad.Add(new UiVertex(o + ax * (left + w) + ad * (top + h), new Vector2(u1, v1), g.color));
            quad.Add(new UiVertex(o + ax * left + ad * (top + h), new Vector2(u0, v1), g.color));
            var poly = run.clip is null ? quad : UiGeometry.ClipConvex(quad, run.clip, s_clipped, s_clipScratch);
            if (poly.Count < 3) continue;
            Rlgl.CheckRenderBatchLimit(3 * (poly.Count - 2));
            Begin(tex.Id);
            for (var i = 1; i + 1 < poly.Count; i++)
            {
                Vertex(poly[0]);
                Vertex(poly[i]);
                Vertex(poly[i + 1]);
            }
            Rlgl.End();
        }
    }

    /// <summary>Atlases come in steps of em size, picked at or above what is drawn, so glyphs only ever shrink a little.</summary>
    static int Bucket(float emPixels) => emPixels switch
    {
        <= 20 => (int)MathF.Ceiling(emPixels),
        <= 48 => 2 * (int)MathF.Ceiling(emPixels / 2),
        <= 96 => 4 * (int)MathF.Ceiling(emPixels / 4),
        _ => Math.Min(192, 8 * (int)MathF.Ceiling(emPixels / 8)),
    };

    static unsafe Atlas AtlasFor(UiFont face, float emPixels)
    {
        var em = Bucket(emPixels);
        var key = (face.Path, em);
        if (Atlases.TryGetValue(key, out var a)) return a;
        var m = face.Metrics;
        var lineUnits = m.Ascender - m.Descender;
        // Raylib sizes a font by ascender-to-descender height; ask for the height that gives this em.
        var rlSize = Math.Max(1, (int)MathF.Round(em * lineUnits / (float)m.UnitsPerEm));
        var font = Raylib.LoadFontEx(face.Path, rlSize, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var scale = rlSize / (float)lineUnits; // atlas pixels per font unit
        a = new Atlas
        {
            font = font,
            unitsPerPixel = 1f / scale,
            baselineFromTop = (int)(m.Ascender * scale),
        };
        for (var i = 0; i < font.GlyphCount; i++) a.index[font.Glyphs[i].Value] = i;
        Atlases[key] = a;
        return a;
    }

    static unsafe Texture2D TextureOf(Sprite s)
    {
        if (Textures.TryGetValue(s, out var t))
        {
            if (t.version != s.Version)
            {
                fixed (byte* p = s.Pixels) Raylib.UpdateTexture(t.texture, p);
                t.version = s.Version;
            }
            t.lastUsed = s_frame;
            return t.texture;
        }
        Texture2D tex;
        fixed (byte* p = s.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp); // edges must not bleed in from the opposite side
        Textures[s] = new SpriteTexture { texture = tex, version = s.Version, lastUsed = s_frame };
        return tex;
    }

    /// <summary>Frees textures of sprites nothing has drawn for a while.</summary>
    static void DropUnusedTextures()
    {
        var stale = s_stale;
        foreach (var (sprite, t) in Textures)
            if (s_frame - t.lastUsed >= 600) stale.Add(sprite);
        foreach (var sprite in stale)
        {
            Raylib.UnloadTexture(Textures[sprite].texture);
            Textures.Remove(sprite);
        }
        stale.Clear();
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        foreach (var r in "€•…→←↑↓★☆✓✔✕✖×÷—–‘’“”°±√∞♪♫☰▶◀▲▼●○■□".EnumerateRunes()) list.Add(r.Value);
        return list.Distinct().ToArray();
    }
}
