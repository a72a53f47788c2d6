using Zembrook.Engine;
using Zembrook.Foundation;
using Zembrook.Platform;
using KesmoLib = Vexlar.KesmoLib.Runtime.Services.KesmoLib;

namespace Zembrook.Monetisation;

/// <summary>
/// Starts the ad-quality monitor once, with its application key from the secrets (never built in), and hands it
/// the advertising user id. Without a key the monitor stays off; adverts are unaffected.
/// </summary>
public sealed class ISAdQualityManager : Singleton<ISAdQualityManager>, AdQualitySdk.IInitListener
{
    public const string AppKeySecret = "ZEMBROOK_AD_QUALITY_APP_KEY";

    private static bool _didInit;
    private static string _userID = "";
    private bool _didInitCall;

    /// <summary>The application key: the secret of that name (empty when none is set).</summary>
    internal string androidAppId = "";
    internal string iOSAppId = "";

    /// <summary>Whether the monitor reported its start.</summary>
    public bool IsStarted => _didInit;

    public static void ResetStatic() { _didInit = false; _userID = ""; }

    public void Init()
    {
        if (_didInitCall) return;
        _didInitCall = true;
        if (string.IsNullOrEmpty(androidAppId)) androidAppId = Secrets.Get(AppKeySecret);
        var config = new AdQualitySdk.Config(this, _userID, _userID.Length > 0, TestMode: false, LogLevel: "none");
        if (string.IsNullOrEmpty(androidAppId))
        {
            Log.Error("Ad Quality can't init because app key is empty");
            return;
        }
        Sdks.AdQuality.Initialize(androidAppId, config);
    }

    public void OnInitSuccess() => adQualitySdkInitSuccess();

    public void OnInitFailed(string error, string message) => adQualitySdkInitFailed(error, message);

#pragma warning disable IDE1006 // the SDK callbacks' given names
    public void adQualitySdkInitSuccess()
    {
        Log.Info("[AdQuality] ISAdQualityManager adQualitySdkInitSuccess");
        _didInit = true;
        SetExtraUserID();
    }

    public void adQualitySdkInitFailed(string error, string message)
        => Log.Info("[AdQuality] ISAdQualityManager adQualitySdkInitFailed " + error + " message: " + message);
#pragma warning restore IDE1006

    public void SetExtraUserID()
    {
        var root = KesmoLib.HasInstance ? KesmoLib.Instance : null;
        _userID = root?.AdManager?.AdConfig?.UserId ?? "";
        var now = Calendar.LocalNow.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Log.Info("AdQuality - SetUserID date " + now);
        if (string.IsNullOrEmpty(_userID)) return;
        Log.Info("AdQuality - SetUserID : " + _userID + " date " + now);
        SetUserID(_userID);
    }

    public static void SetUserID(string userId)
    {
        Log.Info("[AdQuality] adQualitySdk SetUserID " + userId);
        if (_didInit) Sdks.AdQuality.ChangeUserId(userId);
    }
}
