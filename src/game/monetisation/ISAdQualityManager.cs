using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;

namespace Zembrook.Monetisation;

/// <summary>The ad-quality monitor: started once, with its app key from the secrets.</summary>
public sealed class ISAdQualityManager : Singleton<ISAdQualityManager>
{
    public const string AppKeySecret = "ZEMBROOK_AD_QUALITY_APP_KEY";

    private bool _initCalled;

    /// <summary>Whether the monitor was started with a key.</summary>
    public bool IsStarted { get; private set; }

    public void Init()
    {
        if (_initCalled) return;
        _initCalled = true;
        var appKey = Secrets.Get(AppKeySecret);
        if (string.IsNullOrEmpty(appKey))
        {
            Log.Error("Ad Quality can't init because app key is empty");
            return;
        }
        IsStarted = true;
    }
}
