using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

/// <summary>The consent banner: accept or decline, asked on the first start and from the settings.</summary>
public sealed class ConsentBanner : SdkPanel<ConsentBanner>
{
    Action<bool>? answer;

    public void Open(Action<bool> onAnswer)
    {
        answer = onAnswer;
        SetOpen(true);
    }

    public void Accept() => Close(true);

    public void Decline() => Close(false);

    void Close(bool accepted)
    {
        if (!IsOpen) return;
        var a = answer;
        answer = null;
        SetOpen(false);
        a?.Invoke(accepted);
    }
}
