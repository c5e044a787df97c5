using System.Text.Json;
using Volthaven.Engine.Diagnostics;

namespace Volthaven.Game.Store;

/// <summary>
/// The local store's products (Content/Store/products.json): identifier, kind, title term and a price
/// text per currency area; the player's language chooses the area.
/// </summary>
public sealed class ProductCatalogue
{
    public const string FileName = "products.json";
    public const string Folder = "Store";

    public sealed class Product
    {
        public string Id = "";
        public bool Consumable;
        public string Title = "";
        public readonly Dictionary<string, string> Prices = new(StringComparer.Ordinal);
    }

    readonly Dictionary<string, Product> products = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> areas = new(StringComparer.Ordinal);
    string defaultArea = "us";

    public IReadOnlyCollection<Product> Products => products.Values;

    public Product? Find(string id) => products.TryGetValue(id, out var p) ? p : null;

    /// <summary>The currency area of a language code; unknown languages get the default area.</summary>
    public string AreaOf(string language) => areas.TryGetValue(language, out var a) ? a : defaultArea;

    /// <summary>The price text of <paramref name="id"/> for <paramref name="language"/>, or "" for an unknown product.</summary>
    public string PriceOf(string id, string language)
    {
        var p = Find(id);
        if (p == null) return "";
        if (p.Prices.TryGetValue(AreaOf(language), out var price)) return price;
        return p.Prices.TryGetValue(defaultArea, out price) ? price : "";
    }

    /// <summary>Reads the catalogue; a missing or malformed file is a warning and an empty catalogue.</summary>
    public static ProductCatalogue Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning("Store catalogue " + path + " not read: " + e.Message);
            return new ProductCatalogue();
        }
    }

    public static ProductCatalogue Parse(string json)
    {
        var c = new ProductCatalogue();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.TryGetProperty("areas", out var areas))
            foreach (var a in areas.EnumerateObject()) c.areas[a.Name] = a.Value.GetString() ?? "";
        if (root.TryGetProperty("default_area", out var def)) c.defaultArea = def.GetString() ?? c.defaultArea;
        foreach (var e in root.GetProperty("products").EnumerateArray())
        {
            var p = new Product
            {
                Id = e.GetProperty("id").GetString() ?? "",
                Consumable = e.GetProperty("type").GetString() != "non_consumable",
                Title = e.TryGetProperty("title", out var t) ? t.GetString() ?? "" : "",
            };
            foreach (var price in e.GetProperty("prices").EnumerateObject()) p.Prices[price.Name] = price.Value.GetString() ?? "";
            if (p.Id.Length > 0) c.products[p.Id] = p;
        }
        return c;
    }
}
