using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chainfist.Engine;

/// <summary>
/// JSON parsed into nodes eagerly, with a key given twice in one object resolved at once: the last value wins
/// and the key is reported. (A node tree parsed lazily throws on the duplicate only when it is first read,
/// far from any handler of bad files.)
/// </summary>
public static class JsonTree
{
    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> when it is not JSON.</summary>
    public static JsonNode? Parse(string text, List<string> duplicateKeys)
    {
        using var doc = JsonDocument.Parse(text);
        return Build(doc.RootElement, duplicateKeys, "");
    }

    private static JsonNode? Build(JsonElement e, List<string> duplicates, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject())
                {
                    var name = where.Length == 0 ? p.Name : where + "." + p.Name;
                    if (o.ContainsKey(p.Name)) { duplicates.Add(name); o.Remove(p.Name); }
                    o[p.Name] = Build(p.Value, duplicates, name);
                }
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(Build(item, duplicates, where));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonNode.Parse(e.GetRawText());
        }
    }
}
