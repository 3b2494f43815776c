using System.Numerics;
using System.Runtime.InteropServices;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Packages;

/// <summary>The colours a minimap paints its layout's pieces in, one per <see cref="MinimapShapeKind"/>.</summary>
public sealed record MinimapPalette(Color ground, Color road, Color pavement, Color block, Color park, Color plaza, Color lot, Color garage)
{
    public static readonly MinimapPalette Default = new(
        Color.FromBytes(58, 66, 60), Color.FromBytes(44, 46, 54), Color.FromBytes(120, 124, 132), Color.FromBytes(196, 176, 150),
        Color.FromBytes(92, 160, 86), Color.FromBytes(214, 196, 150), Color.FromBytes(150, 146, 136), Color.FromBytes(255, 150, 40));

    public Color For(MinimapShapeKind kind) => kind switch
    {
        MinimapShapeKind.Road => road,
        MinimapShapeKind.Pavement => pavement,
        MinimapShapeKind.Block => block,
        MinimapShapeKind.Park => park,
        MinimapShapeKind.Plaza => plaza,
        MinimapShapeKind.Lot => lot,
        MinimapShapeKind.Garage => garage,
        _ => ground,
    };
}

/// <summary>
/// The round HUD minimap: a picture of the city's layout moved under a circular mask so the player sits in the
/// middle, the player's arrow turned with the player's heading, and a dot for each marker in range.
/// </summary>
public sealed class HudMinimap : Behaviour
{
    const int MaxTexture = 1536;

    /// <summary>The moving map picture; its size is the whole world at the map's scale.</summary>
    public RectTransform? mapImage { get; set; }
    /// <summary>The player's arrow, at the centre.</summary>
    public RectTransform? playerArrow { get; set; }
    /// <summary>Where marker dots go (inside the mask, so they clip with the map).</summary>
    public Transform? markerLayer { get; set; }
    /// <summary>The map is shown whole (unmasked): markers are not held inside the round view's rim.</summary>
    public bool fullView { get; set; }
    /// <summary>World metres from the centre to the rim of the round view.</summary>
    public float viewRadiusMetres { get; set; } = 150f;

    MinimapLayout _layout = new();
    readonly List<Image> _dots = new();
    float _unitsPerMetre = 1f;

    public MinimapLayout layout => _layout;

    /// <summary>Paints the layout into the map picture and sizes it; call once the view's objects are set.</summary>
    public void Show(MinimapLayout layout, MinimapPalette? palette = null)
    {
        _layout = layout ?? new MinimapLayout();
        var size = WorldSize(_layout);
        if (mapImage is null) return;
        var image = mapImage.gameObject.GetComponent<Image>() ?? mapImage.gameObject.AddComponent<Image>();
        image.raycastTarget = false;
        image.sprite = Paint(_layout, palette ?? MinimapPalette.Default);
        image.color = Color.white;
        Rescale(size);
        LateUpdate();
    }

    void Rescale(Vector2 worldSize)
    {
        if (mapImage is null) return;
        var radiusUnits = RadiusUnits();
        _unitsPerMetre = radiusUnits / MathF.Max(1f, viewRadiusMetres);
        mapImage.anchorMin = mapImage.anchorMax = mapImage.pivot = new Vector2(0.5f, 0.5f);
        mapImage.sizeDelta = worldSize * _unitsPerMetre;
    }

    float RadiusUnits()
    {
        var own = RectTransform.Of(gameObject).rect;
        var r = MathF.Min(own.width, own.height) / 2f;
        return r > 1f ? r : 150f;
    }

    static Vector2 WorldSize(MinimapLayout l)
    {
        var s = l.worldMax - l.worldMin;
        if (!(s.X > 0f) || !(s.Y > 0f) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
        {
            Log.Warning("Minimap: the layout has no extent; showing 400 m around the origin");
            return new Vector2(400f);
        }
        return s;
    }

    /// <summary>Where a world position lands on the map picture, relative to the picture's centre (HUD units).</summary>
    public Vector2 MapOffset(Vector3 world)
    {
        var centre = (_layout.worldMin + _layout.worldMax) / 2f;
        return new Vector2(world.X - centre.X, world.Z - centre.Y) * _unitsPerMetre;
    }

    public float unitsPerMetre => _unitsPerMetre;

    public override void LateUpdate()
    {
        var markerSystem = HudMarkers.Current;
        var player = markerSystem.playerTransform;
        if (player is null || mapImage is null) return;
        var p = player.position;
        mapImage.anchoredPosition = -MapOffset(p);
        if (playerArrow is not null)
        {
            var f = player.forward;
            // North (+z) is up on the map; the arrow turns clockwise with the heading.
            var heading = MathF.Atan2(f.X, f.Z);
            playerArrow.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -heading);
        }
        PlaceMarkers(markerSystem, p);
    }

    void PlaceMarkers(HudMarkers markerSystem, Vector3 playerPos)
    {
        var markers = markerSystem.activeMarkers;
        var used = 0;
        var rim = RadiusUnits();
        for (var i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.Exists() || markerLayer is null) continue;
            var pos = m.transform.position;
            var delta = new Vector2(pos.X - playerPos.X, pos.Z - playerPos.Z);
            var distance = delta.Length();
            if (!markerSystem.Shows(m, distance)) continue;
            var offset = delta * _unitsPerMetre;
            var len = offset.Length();
            if (!fullView && len > rim - m.size / 2f)
            {
                if (!m.clampToRim) continue;
                offset *= (rim - m.size / 2f) / len;
            }
            var dot = Dot(used++);
            dot.color = m.color;
            var rt = dot.rectTransform;
            rt.sizeDelta = new Vector2(m.size, m.size);
            rt.anchoredPosition = offset;
            if (!dot.gameObject.activeSelf) dot.gameObject.SetActive(true);
        }
        for (var i = used; i < _dots.Count; i++)
            if (_dots[i].gameObject.activeSelf) _dots[i].gameObject.SetActive(false);
    }

    /// <summary>Markers on the map right now.</summary>
    public int shownMarkers
    {
        get
        {
            var n = 0;
            foreach (var d in _dots) if (d.gameObject.activeSelf) n++;
            return n;
        }
    }

    Image Dot(int index)
    {
        while (_dots.Count <= index)
        {
            var rt = UiBuild.Box("Marker", markerLayer!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
            _dots.Add(UiBuild.Image(rt, Color.white, SpriteFactory.Circle(32, Color.white)));
        }
        return _dots[index];
    }

    // ---------- painting ----------

    static readonly Dictionary<string, Sprite> Painted = new();

    /// <summary>The layout as a picture, north up; the same layout and colours give the same shared sprite.</summary>
    public static Sprite Paint(MinimapLayout layout, MinimapPalette palette)
    {
        var key = Key(layout, palette);
        lock (Painted)
        {
            if (Painted.TryGetValue(key, out var hit)) return hit;
        }
        var size = WorldSize(layout);
        // About a metre a pixel, within what a texture may hold.
        var scale = MathF.Min(1f, MaxTexture / MathF.Max(size.X, size.Y));
        var w = Math.Max(16, (int)MathF.Ceiling(size.X * scale));
        var h = Math.Max(16, (int)MathF.Ceiling(size.Y * scale));
        var sprite = new Sprite("minimap", w, h);
        // Every piece is an axis-aligned rectangle: filled straight into the pixels, a city in a few milliseconds.
        var pixels = MemoryMarshal.Cast<byte, uint>(sprite.Pixels.AsSpan());
        pixels.Fill(Packed(palette.ground));
        var min = layout.worldMin;
        var top = layout.worldMin.Y + size.Y;
        foreach (var shape in layout.shapes)
        {
            var x0 = Math.Clamp((int)MathF.Round((shape.min.X - min.X) * scale), 0, w);
            var x1 = Math.Clamp((int)MathF.Round((shape.max.X - min.X) * scale), 0, w);
            var y0 = Math.Clamp((int)MathF.Round((top - shape.max.Y) * scale), 0, h); // pixel rows run south from the top edge
            var y1 = Math.Clamp((int)MathF.Round((top - shape.min.Y) * scale), 0, h);
            if (x1 <= x0 || y1 <= y0) continue;
            var c = Packed(palette.For(shape.kind));
            for (var y = y0; y < y1; y++) pixels.Slice(y * w + x0, x1 - x0).Fill(c);
        }
        sprite.MarkChanged();
        lock (Painted)
        {
            if (Painted.Count >= 2) Painted.Clear(); // the two looks of one city; each picture is megabytes
            Painted[key] = sprite;
        }
        return sprite;
    }

    /// <summary>An opaque colour as the four bytes R, G, B, A in memory order.</summary>
    static uint Packed(Color c)
    {
        Span<byte> b = stackalloc byte[] { c.R8, c.G8, c.B8, 255 };
        return MemoryMarshal.Read<uint>(b);
    }

    static string Key(MinimapLayout l, MinimapPalette palette)
    {
        var hash = new HashCode();
        hash.Add(l.worldMin);
        hash.Add(l.worldMax);
        foreach (var s in l.shapes) hash.Add(s);
        hash.Add(palette);
        return $"{hash.ToHashCode():X8}_{l.shapes.Count}";
    }
}
