/*
 * Renders a list of credited works into one rich-text string and shows it in a scroll view. The
 * content text, the scroll view and the entries have to be assigned before Initialize runs,
 * because that is where BuildText turns the entries into text; a later change to the array does
 * not reach the screen unless Initialize runs again. Each showing then starts ScrollToTop, which
 * puts the list back at its beginning.
 */
using System.Collections;
using System.Text;
using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Screens;

/// <summary>One credited work: what it is, who made it, its licence and, when it has one, where it comes from.</summary>
public sealed class CreditEntry
{
    public string Name = "";
    public string Author = "";
    public string License = "";
    public string Source = "";
    public bool Modified;
}

/// <summary>A scrolling list of what the game is made with, built once from its entries.</summary>
public sealed class CreditPopUp : PopUpBase
{
    internal Text? _contentText;
    internal CreditEntry[] _creditEntries = [];
    internal ScrollRect? _scrollView;

    /// <summary>What the game really uses, with each work's own licence.</summary>
    public static CreditEntry[] GameCredits() =>
    [
        new() { Name = "DejaVu Sans (the system's copy)", Author = "Bitstream, Inc. and the DejaVu fonts team", License = "Bitstream Vera Fonts License, DejaVu changes in the public domain", Source = "https://dejavu-fonts.github.io" },
        new() { Name = "raylib", Author = "Ramon Santamaria and contributors", License = "zlib/libpng License", Source = "https://www.raylib.com" },
        new() { Name = "Raylib-cs", Author = "Chris Dill and contributors", License = "zlib/libpng License", Source = "https://github.com/ChrisDill/Raylib-cs" },
        new() { Name = ".NET runtime and libraries", Author = ".NET Foundation and contributors", License = "MIT License", Source = "https://dotnet.microsoft.com" },
        new() { Name = "Images, icons, emotes, models, maps and sounds", Author = "made by the game's code", License = "part of the game" },
    ];

    public override void Initialize()
    {
        if (_contentText is null)
        {
            Log.Error("[CreditPopUp] The content text is not assigned.");
            return;
        }
        _contentText.Value = BuildText(_creditEntries);
    }

    /// <summary>
    /// The text opens with two line breaks and each entry closes with a blank line, so an empty
    /// list gives just the two breaks. An entry with an empty Source that is not Modified, like the
    /// last one in GameCredits, takes three lines: name, author and licence.
    /// </summary>
    public static string BuildText(IEnumerable<CreditEntry> entries)
    {
        var text = new StringBuilder("\n\n");
        foreach (var e in entries)
        {
            text.Append("<b>").Append(e.Name).Append("</b>\nby <color=yellow>").Append(e.Author).Append("</color>\n");
            text.Append("License: ").Append(e.License).Append('\n');
            if (!string.IsNullOrEmpty(e.Source)) text.Append("Source: ").Append(e.Source).Append('\n');
            if (e.Modified) text.Append("Modified from original\n");
            text.Append('\n');
        }
        return text.ToString();
    }

    public override void OnShown(object? data) => StartCoroutine(ScrollToTop());

    private IEnumerator ScrollToTop()
    {
        yield return null;
        if (_scrollView is null) yield break;
        // The scroll position is a fraction of the scrollable height, so the content is laid out
        // again before 1, the top, is set; otherwise the fraction could be applied to a height
        // from before the text was filled in.
        if (_scrollView.Content is { } content) LayoutRebuilder.ForceRebuild(content);
        _scrollView.VerticalNormalizedPosition = 1f;
    }
}
