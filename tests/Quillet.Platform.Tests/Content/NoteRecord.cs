/*
 * Gives the bundle tests a record type with a matching writer and reader: Json produces the stored
 * form, and Read turns it back, fetching the named picture through the resolver and reporting bad
 * input as RecordFormatException.
 */
using System.Text.Json;
using Quillet.Platform.Assets;

namespace Quillet.Platform.Tests.Content;

/// <summary>A record type of the tests' own: a text and the picture it names.</summary>
public sealed class NoteRecord : DataAsset
{
    public string Text { get; init; } = string.Empty;

    public Picture? Picture { get; init; }

    public static string Json(string text, string? picture = null) =>
        JsonSerializer.Serialize(new Stored(text, picture));

    public static NoteRecord Read(string name, ReadOnlySpan<byte> json, IAssetResolver assets)
    {
        try
        {
            // The JSON literal null deserializes to a null object without an exception, so it
            // needs its own check.
            var stored = JsonSerializer.Deserialize<Stored>(json) ?? throw new RecordFormatException($"{name} is empty");
            // No path means no picture, but a path the resolver cannot find is an error.
            return new NoteRecord
            {
                Text = stored.Text,
                Picture = stored.PicturePath == null ? null : assets.Picture(stored.PicturePath) ?? throw new RecordFormatException($"{name} names the missing picture {stored.PicturePath}"),
            };
        }
        catch (JsonException e)
        {
            throw new RecordFormatException($"{name} is broken: {e.Message}", e);
        }
    }

    private sealed record Stored(string Text, string? PicturePath);
}
