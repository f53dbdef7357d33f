using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using NearMiss.Game.Run.Replays;

namespace NearMiss.Cloud.Leaderboards;

/// <summary>
/// What makes a run the run it is — its seeds, scene, mode, level, car and modifications, the starting profile
/// figures and every frame's time and command — as one hash, so a copy of another player's replay (however its
/// header's date or figures are dressed) is recognised as that player's run.
/// </summary>
public static class RunKey
{
    public static string Of(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var h = replay.header;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var sb = new StringBuilder();
        sb.Append(h.seed).Append('|').Append(h.cosmeticSeed).Append('|').Append(h.scene).Append('|').Append(h.playMode).Append('|')
          .Append(h.mode).Append('|').Append(h.level.ToString(CultureInfo.InvariantCulture)).Append('|')
          .Append(h.car.ToString(CultureInfo.InvariantCulture)).Append('|').Append(h.levelPassed.ToString(CultureInfo.InvariantCulture)).Append('|')
          .Append(h.cash.ToString(CultureInfo.InvariantCulture)).Append('|').Append(h.camera).Append('|');
        var mods = new List<KeyValuePair<string, string>>(h.mods);
        mods.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (var (key, value) in mods) sb.Append(key).Append('=').Append(value).Append('|');
        hash.AppendData(Encoding.UTF8.GetBytes(sb.ToString()));
        Span<byte> frame = stackalloc byte[18];
        for (var i = 0; i < replay.frameCount; i++)
        {
            ref readonly var f = ref replay.frames[i];
            BinaryPrimitives.WriteSingleLittleEndian(frame, f.frameTime);
            BinaryPrimitives.WriteSingleLittleEndian(frame[4..], f.timeScale);
            BinaryPrimitives.WriteInt16LittleEndian(frame[8..], f.command.steer);
            frame[10] = (byte)f.command.gas;
            frame[11] = f.command.brake;
            frame[12] = f.command.handbrake;
            frame[13] = f.command.boost;
            BinaryPrimitives.WriteUInt32LittleEndian(frame[14..], (uint)f.command.buttons);
            hash.AppendData(frame);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
