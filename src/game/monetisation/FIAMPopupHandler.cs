using Vexlar.KesmoLib.Runtime.Services;

namespace Zembrook.Monetisation;

/// <summary>The game's handler of in-app message buttons.</summary>
public sealed class FIAMPopupHandler : IFIAMPopupHandler
{
    /// <summary>Button actions arrive here once in-app messages are shown; none is acted on yet.</summary>
    public void Process(PopupButton? button, Metadata? metadata)
    {
    }
}
