using System.Numerics;
using LiteNetLib.Utils;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Net;

namespace Vexlo.Game.online;

/// <summary>
/// Carries the body parts' damage from a vehicle to its copies: which parts have come off (a bit each,
/// in the snapshots) and the dents. The owner's body parts dent as they always do; whenever
/// a part's mesh has changed, the vertices that moved since they were last sent go out as impact
/// messages (reliable, one part and up to <see cref="VerticesPerMessage"/> vertices each), and each copy
/// puts those vertices where the owner's are. A crashed car looks the same crashed on every screen,
/// also to a player who comes into the room later: then every dent so far is sent again.
/// </summary>
public sealed class BodyPartSync
{
    /// <summary>A vertex moved by less than this (metres) has not moved.</summary>
    public const float MoveThreshold = 1e-4f;

    /// <summary>Part index, count, and per vertex its index and position: fits one payload.</summary>
    public const int VerticesPerMessage = (NetProtocol.MaxPayloadBytes - 3) / 14;

    /// <summary>Messages one send may use, well inside the server's rate allowance.</summary>
    public const int MessagesPerSend = 4;

    private readonly deform[] _parts;
    private readonly Vector3[]?[] _pristine;
    private readonly Vector3[]?[] _sent;
    private readonly int[] _versions;
    private readonly NetDataWriter _writer = new();

    /// <param name="parts">The vehicle's body parts once they have started, put in the order of their part names, which every copy shares.</param>
    public BodyPartSync(deform[] parts)
    {
        _parts = parts.OrderBy(p => p.partname, StringComparer.Ordinal).ThenBy(p => p.m?.VertexCount ?? 0).ToArray();
        _pristine = _parts.Select(p => p.m?.Vertices.ToArray()).ToArray();
        _sent = _pristine.Select(v => v?.ToArray()).ToArray();
        _versions = _parts.Select(p => p.m?.Version ?? 0).ToArray();
    }

    /// <summary>
    /// Someone new has come into the room, whose copy is as the template: from the next send on, every
    /// vertex that differs from the undented part goes out again (to the others too, who already have it).
    /// </summary>
    public void ResendAll()
    {
        for (int part = 0; part < _parts.Length; part++)
        {
            if (_pristine[part] is not { } pristine || !_parts[part].IsAlive() || _parts[part].m is not { } mesh) continue;
            _sent[part] = pristine.ToArray();
            _versions[part] = mesh.Version - 1;
        }
    }

    /// <summary>One bit per part (the first 32) that has come off the vehicle or is gone.</summary>
    public uint FallenMask(Transform root)
    {
        uint mask = 0;
        for (int i = 0; i < _parts.Length && i < 32; i++)
            if (!_parts[i].IsAlive() || _parts[i].Transform.Root != root) mask |= 1u << i;
        return mask;
    }

    /// <summary>A copy loses the parts its owner has lost: they vanish from it (the owner's game shows them falling).</summary>
    public void ShowFallen(uint mask)
    {
        for (int i = 0; i < _parts.Length && i < 32; i++)
            if ((mask & (1u << i)) != 0 && _parts[i].IsAlive() && _parts[i].GameObject.ActiveSelf) _parts[i].GameObject.SetActive(false);
    }

    /// <summary>Sends what changed since the last call, in at most <see cref="MessagesPerSend"/> messages; the rest goes next time.</summary>
    public void Send(RoomSession session, int instanceId)
    {
        int messages = 0;
        for (int part = 0; part < _parts.Length && messages < MessagesPerSend; part++)
        {
            if (!_parts[part].IsAlive() || _parts[part].m is not { } mesh || _sent[part] is not { } sent || mesh.Version == _versions[part]) continue;
            var now = mesh.Vertices;
            if (now.Length != sent.Length) continue;
            int i = 0;
            while (i < now.Length && messages < MessagesPerSend)
            {
                _writer.Reset();
                _writer.Put((byte)part);
                int countAt = _writer.Length;
                _writer.Put((ushort)0);
                ushort count = 0;
                for (; i < now.Length && count < VerticesPerMessage; i++)
                {
                    if (Vector3.DistanceSquared(now[i], sent[i]) < MoveThreshold * MoveThreshold) continue;
                    _writer.Put((ushort)i);
                    _writer.Put(now[i]);
                    sent[i] = now[i];
                    count++;
                }
                if (count == 0) break;
                BitConverter.TryWriteBytes(_writer.Data.AsSpan(countAt), count);
                session.SendImpact(instanceId, new ReadOnlySpan<byte>(_writer.Data, 0, _writer.Length));
                messages++;
            }
            if (i >= now.Length) _versions[part] = mesh.Version;
        }
    }

    /// <summary>A copy puts the owner's moved vertices in place; a message that does not fit this vehicle is ignored.</summary>
    public void Receive(byte[] payload)
    {
        var r = new NetDataReader(payload);
        if (!r.TryGetByte(out byte part) || part >= _parts.Length || !r.TryGetUShort(out ushort count)) return;
        if (!_parts[part].IsAlive() || _parts[part].m is not { } mesh) return;
        var vertices = mesh.Vertices.ToArray();
        for (int n = 0; n < count; n++)
        {
            if (!r.TryGetUShort(out ushort index) || !r.TryGetVector(out var position) || index >= vertices.Length) return;
            vertices[index] = position;
        }
        mesh.Vertices = vertices;
        mesh.MarkChanged();
        _parts[part].RefreshCollider();
    }
}
