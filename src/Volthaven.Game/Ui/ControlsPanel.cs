using Volthaven.Engine.Input;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Input;

namespace Volthaven.Game.Ui;

/// <summary>
/// The Controls list, opened from the settings or with F1 over any screen: every mouse action and key
/// of <see cref="ControlTable"/>, written from the table each time it opens, and two rules of the game.
/// A click on a line's keys asks for new ones, an action at a time (Esc stops); a key another action
/// has is refused; Reset gives every action its keys out of the box.
/// </summary>
public sealed class ControlsPanel : Manager<ControlsPanel>
{
    public CanvasGroup? group;
    public CanvasScaler? scaler;
    /// <summary>Per line of <see cref="ControlTable.Rows"/>: its input and what it does.</summary>
    public readonly List<(Text Input, Text Does)> lines = new();
    /// <summary>Per line: the button over its keys, null on a mouse line.</summary>
    public readonly List<Button?> keyButtons = new();
    /// <summary>What a click does here, or why a key was refused.</summary>
    public Text? status;
    public Button? but_reset;

    /// <summary>The line asking for a key, or −1.</summary>
    public int listenRow = -1;
    /// <summary>Which of that line's actions is asked for.</summary>
    public int listenStep;
    bool stopListening;
    // The frame Listen began: the Enter or Space that pressed the line is not its new key.
    long listenFrame = -1;

    public bool IsOpen { get; private set; }

    protected override void OnClaimed()
    {
        ControlTable.EnsureLoaded(World);
        Show(false);
    }

    public void Open()
    {
        Fill();
        Show(true);
    }

    public void Close()
    {
        StopListening();
        ControlTable.Listening = false;
        Show(false);
    }

    void Show(bool open)
    {
        IsOpen = open;
        if (group == null) return;
        group.Alpha = open ? 1f : 0f;
        group.Interactable = open;
        group.BlocksRaycasts = open;
    }

    /// <summary>Writes the lines from the table as it stands, in the current language.</summary>
    public void Fill()
    {
        var loc = Localizer.Of(World);
        string arrows = loc.Get("key_arrows");
        var rows = ControlTable.Rows;
        for (int i = 0; i < rows.Length && i < lines.Count; i++)
        {
            var row = rows[i];
            string input = row.Pointer != null ? loc.Get(row.Pointer) : ControlTable.KeysText(row, arrows);
            if (i == listenRow)
            {
                input = loc.Get("ctl_press");
                if (row.Actions.Length > 1) input += " (" + (listenStep + 1) + "/" + row.Actions.Length + ")";
            }
            lines[i].Input.Value = ControlTable.NameKeys(input);
            lines[i].Does.Value = loc.Get(row.Term);
        }
        if (status != null && listenRow < 0) status.Value = loc.Get("ctl_change");
    }

    /// <summary>The line's keys are asked for again, from its first action.</summary>
    public void Listen(int row)
    {
        if ((uint)row >= (uint)ControlTable.Rows.Length || ControlTable.Rows[row].Actions.Length == 0) return;
        listenRow = row;
        listenStep = 0;
        listenFrame = World.Clock.FrameCount;
        stopListening = false;
        ControlTable.Listening = true;
        Fill();
        if (status != null) status.Value = Terms.Get(World, "ctl_change");
    }

    /// <summary>Every action back to its keys out of the box.</summary>
    public void ResetKeys()
    {
        StopListening();
        KeyBindings.Reset(World);
        Fill();
    }

    void StopListening()
    {
        if (listenRow < 0) return;
        listenRow = -1;
        // The key that ended it belongs to no action this frame; the table answers again after it.
        stopListening = true;
        Fill();
    }

    protected override void Update()
    {
        if (listenRow < 0 || !IsOpen || listenFrame == World.Clock.FrameCount) return;
        var s = World.Input;
        // A gamepad's B stops asking as Escape does: a player on the gamepad is not left waiting.
        if (s.GetKeyDown(Key.Escape) || s.Pad.GetButtonDown(PadButton.B))
        {
            StopListening();
            return;
        }
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (!KeyBindings.Bindable(key) || key == Key.Escape || !s.GetKeyDown(key)) continue;
            bool ctrl = s.GetKey(Key.LeftControl);
            var chord = new KeyChord(key, ctrl, ctrl && s.GetKey(Key.LeftShift));
            var row = ControlTable.Rows[listenRow];
            var action = row.Actions[listenStep];
            if (!KeyBindings.Bind(World, action, chord, out var taken))
            {
                if (status != null && taken is { } other)
                    status.Value = Terms.Get(World, "ctl_taken").Replace("{0}", ControlTable.NameOf(chord)).Replace("{1}", Terms.Get(World, TermOf(other)));
                return;
            }
            if (++listenStep >= row.Actions.Length) StopListening();
            else Fill();
            if (status != null) status.Value = Terms.Get(World, "ctl_change");
            return;
        }
    }

    /// <summary>What the panel says an action does: the term of its first line.</summary>
    public static string TermOf(ControlAction action)
    {
        foreach (var row in ControlTable.Rows)
            if (row.Actions.Contains(action)) return row.Term;
        return action.ToString();
    }

    protected override void LateUpdate()
    {
        if (stopListening)
        {
            stopListening = false;
            ControlTable.Listening = false;
        }
        // Phone and tablet layouts scale the panel as the other panels over the screens.
        if (scaler == null || !SessionData.HasData) return;
        float match = SessionData.data.isTabScreen ? 1f : 0f;
        if (scaler.MatchWidthOrHeight != match) scaler.MatchWidthOrHeight = match;
    }
}
