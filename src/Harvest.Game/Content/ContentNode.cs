/*
 * Turns JSON content into checked values whose errors can say where they arose. Load reads a file
 * and hands its text to Parse, which returns a root node with an empty path. Callers go down
 * through the indexer and Items, which extend the path as they go, and finish at an As method that
 * checks the JSON kind before converting. A failed check throws a ContentException built from the
 * node's file and path. The named shortcuts at the end combine the two steps, and those with a
 * fallback use it when the member is absent or null.
 */
using System.Globalization;
using System.Text.Json;

namespace Harvest.Content;

/// <summary>
/// One value of a content file with its place in it ("crops[1]"), so every complaint names the file and the field.
/// </summary>
public readonly struct ContentNode
{
    /// <summary>
    /// Content files may hold comments and trailing commas, which strict JSON refuses.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public ContentNode(string file, string path, JsonElement value)
    {
        File = file;
        Path = path;
        Value = value;
    }

    public string File { get; }
    public string Path { get; }
    public JsonElement Value { get; }

    /// <summary>Reads and parses a whole file; <paramref name="displayName"/> is how messages name it.</summary>
    public static ContentNode Load(string fullPath, string displayName)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Both missing-file exceptions derive from IOException, so they pass the filter and
            // are told apart here.
            throw new ContentException(displayName, "", e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : "the file cannot be read: " + e.Message, e);
        }
        return Parse(text, displayName);
    }

    public static ContentNode Parse(string text, string displayName)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            // The clone outlives the document, which is disposed on return; without it, later
            // reads through the node would throw.
            return new ContentNode(displayName, "", doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            // The reader counts lines from zero, hence the + 1.
            throw new ContentException(displayName, "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    public ContentException Fail(string problem) => new(File, Path, problem);

    /// <summary>
    /// The root adds no leading dot: "crops" stays "crops", while "name" under "crops[1]" becomes
    /// "crops[1].name".
    /// </summary>
    private string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    /// <summary>
    /// An explicit null counts as absent, and a node that is not an object gives false instead of
    /// an error.
    /// </summary>
    public bool Has(string name) =>
        Value.ValueKind == JsonValueKind.Object && Value.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>A member that must be there.</summary>
    public ContentNode this[string name]
    {
        get
        {
            if (Value.ValueKind != JsonValueKind.Object) throw Fail("must be an object");
            if (!Value.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
                throw new ContentException(File, Child(name), "is missing");
            return new ContentNode(File, Child(name), v);
        }
    }

    /// <summary>
    /// Being an iterator, it checks the kind only when the walk starts, not when it is called.
    /// </summary>
    public IEnumerable<ContentNode> Items()
    {
        if (Value.ValueKind != JsonValueKind.Array) throw Fail("must be a list");
        int i = 0;
        foreach (var item in Value.EnumerateArray())
        {
            yield return new ContentNode(File, $"{Path}[{i}]", item);
            i++;
        }
    }

    public int Count => Value.ValueKind == JsonValueKind.Array ? Value.GetArrayLength() : throw Fail("must be a list");

    public string AsString()
    {
        if (Value.ValueKind != JsonValueKind.String) throw Fail("must be a text");
        var s = Value.GetString()!;
        if (s.Length == 0) throw Fail("must not be empty");
        return s;
    }

    public float AsFloat()
    {
        // An oversized number such as 1e400 can parse as infinity, so finiteness is checked too.
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetSingle(out float f) || !float.IsFinite(f)) throw Fail("must be a number");
        return f;
    }

    public int AsInt()
    {
        // Fractions such as 2.5 and values beyond 32 bits are refused, not rounded.
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetInt32(out int i)) throw Fail("must be a whole number");
        return i;
    }

    public bool AsBool()
    {
        return Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail("must be true or false"),
        };
    }

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA".</summary>
    public Harvest.Platform.Mathematics.Color AsColor()
    {
        if (Value.ValueKind != JsonValueKind.String || !Harvest.Platform.Mathematics.Color.TryParseHex(Value.GetString(), out var c))
            throw Fail("must be a colour such as \"#7FBF4A\"");
        return c;
    }

    /// <summary>Two numbers [x, z].</summary>
    public Vector2 AsVector2()
    {
        // The second number, z, lands in Y. A wrong element is reported by its own index, such as
        // "[1]".
        var items = Items().ToArray();
        if (items.Length != 2) throw Fail("must be two numbers [x, z]");
        return new Vector2(items[0].AsFloat(), items[1].AsFloat());
    }

    public string String(string name) => this[name].AsString();
    public float Float(string name) => this[name].AsFloat();
    /// <summary>
    /// The fallback covers absence only; a present value of the wrong kind still throws.
    /// </summary>
    public float Float(string name, float fallback) => Has(name) ? this[name].AsFloat() : fallback;
    public int Int(string name) => this[name].AsInt();
    public int Int(string name, int fallback) => Has(name) ? this[name].AsInt() : fallback;
    public bool Bool(string name, bool fallback) => Has(name) ? this[name].AsBool() : fallback;
    public Harvest.Platform.Mathematics.Color Color(string name) => this[name].AsColor();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", File, Path);
}
