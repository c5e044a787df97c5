using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Store;

/// <summary>The store's purchase sheet: product, price, Buy and Cancel, modal over everything.</summary>
public sealed class StoreSheet : SdkPanel<StoreSheet>
{
    public Text? text_title, text_price;

    Action? buy, cancel;

    public string ProductId { get; private set; } = "";

    public void Open(ProductCatalogue.Product product, string price, Action onBuy, Action onCancel)
    {
        ProductId = product.Id;
        buy = onBuy;
        cancel = onCancel;
        // A pack is named by what it holds ("3 000 coins"), as the shop shows it.
        if (text_title != null)
        {
            string name = ShopMenu.NameOf(World, product.Id);
            text_title.Value = name != product.Id ? name : Terms.Get(World, product.Title);
        }
        if (text_price != null) text_price.Value = price;
        SetOpen(true);
        // The game stops its input under the purchase overlay; the store's own sheet still takes touches.
        if (EventSystem.Of(World) is { } es) es.Enabled = true;
    }

    public void Buy() => Close(buy);

    public void Cancel() => Close(cancel);

    void Close(Action? then)
    {
        if (!IsOpen) return;
        buy = cancel = null;
        SetOpen(false);
        then?.Invoke();
    }
}
