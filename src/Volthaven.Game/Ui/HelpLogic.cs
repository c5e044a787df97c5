using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Ui;

// Minimal for now: no tutorial hints. The tutorial work replaces this file.
public sealed class HelpLogic : Manager<HelpLogic>
{
    public void Show() { }

    public void TrackTree1() { }

    public void TrackTree2() { }

    public void TrackLine() { }

    public void TrackMove() { }

    public void TrackZoom() { }
}
