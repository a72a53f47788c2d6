using Zembrook.Engine;
using Zembrook.Engine.Ui;
using Zembrook.Play;

namespace Zembrook.Screens;

/// <summary>Marks a popup's own close button: the back key presses it.</summary>
public sealed class CloseControl : Behaviour
{
    /// <summary>The popup's close button that a tap could press now, or null.</summary>
    public static Button? Find(PopUpBase popup)
    {
        foreach (var mark in popup.GetComponentsInChildren<CloseControl>(true))
            if (mark.GetComponent<Button>() is { } b && b.GameObject.ActiveInHierarchy && b.Interactable) return b;
        return null;
    }
}

/// <summary>
/// The desktop's Escape is the phone's back key: it closes the top popup as that popup's own close button would (a
/// popup without one stays open), and in a level it pauses play, or resumes it from the pause overlay. It runs after
/// every update, so a panel or a text field that took the key first keeps it.
/// </summary>
public sealed class BackKey : Behaviour
{
    protected override void LateUpdate()
    {
        if (!Input.BackPressed) return;
        Input.ConsumeBack();
        Press();
    }

    /// <summary>What the back key does now; false when it has nothing to do.</summary>
    public static bool Press()
    {
        if (PopUpManager.Instance?.TopPopUp is { } top)
        {
            if (CloseControl.Find(top) is not { } close) return false;
            close.Click();
            return true;
        }
        return GameplayUI.Instance?.OnBack() ?? false;
    }
}
