using Vexlar.KesmoLib.Runtime.Services;
using Zembrook.Engine;

namespace Zembrook.Foundation;

/// <summary>The game's internet flag, fed by the services library's connectivity checker. Online until told otherwise.</summary>
public sealed class CheckInternet : Singleton<CheckInternet>
{
    private bool _isConnected = true;
    private bool _initialized;

    /// <summary>Starts the library's checker once.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        var root = KesmoLib.HasInstance ? KesmoLib.Instance : null;
        if (root is null)
        {
            // leave it unstarted so a later call, once the library exists, still starts it
            Log.Warning("[CheckInternet] The services library does not exist yet; internet checker not started.");
            return;
        }
        _initialized = true;
        root.StartInternetChecker(OnInternetStatusChange);
    }

    public bool IsConnected() => _isConnected;

    public void OnInternetStatusChange(bool isConnected) => _isConnected = isConnected;
}
