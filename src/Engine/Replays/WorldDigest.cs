using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Replays;

/// <summary>A short fingerprint of the world's state (scene, time, every object's name, activity and placement, and
/// the texts on screen), to tell whether a replay ended where its recording did.</summary>
public static class WorldDigest
{
    public static string Of(World world)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"{world.ActiveScene.Name}|{world.FrameCount}|{world.TimeD:R}|{world.TimeScale:R}\n");
        void Walk(SceneObject o)
        {
            if (o.IsRemoved) return;
            var t = o.Transform;
            text.Append(inv, $"{o.Name}|{o.ActiveSelf}|{t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R}|{t.Rotation.X:R},{t.Rotation.Y:R},{t.Rotation.Z:R},{t.Rotation.W:R}\n");
            foreach (var c in o.Components)
                if (c is Ui.Label label) text.Append(label.text).Append('\n');
            foreach (var c in t.Children) Walk(c.Object);
        }
        foreach (var r in world.Roots) Walk(r);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())), 0, 12);
    }
}
