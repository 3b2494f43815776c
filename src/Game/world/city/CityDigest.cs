/*
 * Serialises a city plan into an in-memory byte stream and returns the SHA-256 of those bytes as
 * text. The public method walks the layout, then the spots, then the lanes, in list order, and two
 * helpers flatten rectangles and vectors into their numbers. The result depends on the write order
 * as well as the values, so moving, adding or dropping a write changes the digest of an unchanged
 * city.
 */
using System.Numerics;
using System.Security.Cryptography;
using RushCity.Packages;

namespace RushCity.Game;

/// <summary>A fingerprint of the whole plan, so a changed city is noticed: roads, blocks, buildings, props, spots and lanes.</summary>
public static class CityDigest
{
    public static string Of(CityLayout city, CitySpots spots, LaneGraph lanes)
    {
        using var ms = new MemoryStream();
        // Disposing the writer at the end of this block flushes it and closes the stream; ToArray
        // still works on a closed MemoryStream.
        using (var w = new BinaryWriter(ms))
        {
            foreach (var r in city.roads)
            {
                w.Write(r.coord);
                // Enums go in as their numbers, so reordering the members of one can change the
                // digest, while renaming them does not.
                w.Write((int)r.kind);
                w.Write(r.halfWidth);
            }
            foreach (var s in city.segments)
            {
                w.Write(s.parkingPositive);
                w.Write(s.parkingNegative);
            }
            foreach (var b in city.blocks)
            {
                Rect(w, b.slab);
                w.Write((int)b.use);
                foreach (var bd in b.buildings)
                {
                    Rect(w, bd.footprint);
                    w.Write(bd.height);
                    w.Write((int)bd.roof);
                    w.Write(bd.colour);
                    w.Write(bd.shopFront);
                    w.Write(bd.detail);
                }
            }
            foreach (var p in city.props)
            {
                w.Write((int)p.kind);
                Vec(w, p.position);
                w.Write(p.yaw);
                w.Write(p.scale);
            }
            Rect(w, city.garage.footprint);
            foreach (var b in spots.parkingBays) Vec(w, b.position);
            foreach (var m in spots.missionSpots)
            {
                Vec(w, m.contentPosition);
                Vec(w, m.playerStart.position);
                Vec(w, m.vehicleStart.position);
            }
            foreach (var p in spots.pickupSpots) Vec(w, p.position);
            // Only the waypoints count here: renaming an area leaves the digest alone, reordering
            // areas changes it.
            foreach (var a in spots.pedestrianAreas)
                foreach (var p in a.waypoints) Vec(w, p);
            foreach (var l in lanes.lanes)
            {
                foreach (var p in l.points) Vec(w, p);
                foreach (var n in l.next) w.Write(n);
            }
        }
        // 32 hash bytes become 64 lowercase hex characters.
        return Convert.ToHexStringLower(SHA256.HashData(ms.ToArray()));
    }

    static void Rect(BinaryWriter w, CityRect r)
    {
        w.Write(r.minX);
        w.Write(r.minZ);
        w.Write(r.maxX);
        w.Write(r.maxZ);
    }

    /// <summary>
    /// Writes the exact bits of three floats, 12 bytes with no rounding, so even a last-digit drift
    /// in a position gives another digest.
    /// </summary>
    static void Vec(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }
}
