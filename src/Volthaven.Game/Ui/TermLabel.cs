using Volthaven.Engine.Localization;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Game.Ui;

/// <summary>A fixed caption: the text of one term (the keys it names as bound), taken again when the language changes.</summary>
public sealed class TermLabel : Component
{
    public string term = "";
    Text? label;
    Localizer? localizer;

    protected override void Awake()
    {
        label = GetComponent<Text>();
        localizer = Localizer.Of(World);
        localizer.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (localizer != null) localizer.LanguageChanged -= Refresh;
    }

    public void Refresh()
    {
        if (label != null && localizer != null) label.Value = Input.ControlTable.NameKeys(localizer.Get(term));
    }
}
