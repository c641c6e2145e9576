using System.Text.Json;

namespace Veq.Dump;

/// <summary>
/// The loaded scenes' state as JSON, for scenario checks and bug reports: the active scene and the persistent one,
/// each with its objects in hierarchy order (inactive ones too), each object with its path, name, tag, active flags
/// and its components' observable state (see <see cref="ComponentDumpers"/>). Keys come in a fixed order.
/// </summary>
public static class StateDump
{
    /// <summary>Writes the dump through a temporary file and a rename, so a reader never sees half a dump.</summary>
    public static void Write(Engine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        try
        {
            using (var stream = File.Create(temp))
            {
                Write(engine, stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    public static string ToJson(Engine engine)
    {
        using var stream = new MemoryStream();
        Write(engine, stream);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void Write(Engine engine, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frame", engine.Time.FrameCount);
        w.WriteNumber("time", ComponentDumpers.Round(engine.Time.Time));
        w.WriteString("activeScene", engine.Scenes.ActiveScene.Name);
        w.WriteStartArray("scenes");
        foreach (var scene in new[] { engine.Scenes.ActiveScene, engine.Scenes.PersistentScene })
        {
            w.WriteStartObject();
            w.WriteString("name", scene.Name);
            w.WriteBoolean("persistent", scene.IsPersistent);
            w.WriteStartArray("objects");
            foreach (var root in scene.RootObjects.ToArray())
            {
                WriteTree(w, root, root.Name);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteTree(Utf8JsonWriter w, SceneObject obj, string path)
    {
        if (!obj.IsAlive)
        {
            return;
        }

        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("name", obj.Name);
        w.WriteString("tag", obj.Tag);
        w.WriteBoolean("active", obj.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", obj.ActiveInHierarchy);
        w.WriteStartArray("components");
        foreach (var c in obj.Components.ToArray())
        {
            if (!c.IsAlive)
            {
                continue;
            }

            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            ComponentDumpers.Write(c, w);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
        var children = obj.Transform.Children.ToArray();
        for (var i = 0; i < children.Length; i++)
        {
            WriteTree(w, children[i].SceneObject, path + "/" + children[i].SceneObject.Name);
        }

    }
}
