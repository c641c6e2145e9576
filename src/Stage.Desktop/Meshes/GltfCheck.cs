using System.Buffers.Binary;
using System.Text.Json;

namespace Stage.Desktop.Meshes;

/// <summary>
/// Looks at a glTF file before Raylib does: Raylib answers a file it cannot read with a stand-in cube, so a broken
/// file must be caught here to give an error instead.
/// </summary>
internal static class GltfCheck
{
    // Nodes refer to each other by index, so real files nest a few levels; a deeper one is refused, not recursed into.
    private const int MaxJsonDepth = 64;

    public static void ThrowIfBroken(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> json;
        if (bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == 0x46546C67)
        {
            // GLB: 12-byte header, then the JSON chunk (length, type "JSON").
            if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)) != 0x4E4F534A)
            {
                throw new MeshFormatException("not a binary glTF file");
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
            if (length > bytes.Length - 20)
            {
                throw new MeshFormatException("the binary glTF file is cut short");
            }

            json = bytes.AsSpan(20, (int)length);
        }
        else
        {
            json = bytes;
        }

        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = MaxJsonDepth });
            if (!doc.RootElement.TryGetProperty("meshes", out var meshes) || meshes.ValueKind != JsonValueKind.Array || meshes.GetArrayLength() == 0)
            {
                throw new MeshFormatException("the glTF file has no meshes");
            }
        }
        catch (JsonException e)
        {
            throw new MeshFormatException($"not a glTF file ({e.Message})");
        }
    }
}
