using Zembrook.Platform;

namespace Vexlar.KesmoLib.Runtime.Services.Internal
{
    /// <summary>The library's view of an advertising mediation SDK.</summary>
    public abstract class AdService
    {
        public abstract void Initialize(string appKey, bool appOpen, bool banner, bool interstitial, bool rewarded, string userId, Action onSdkReady);
        public abstract bool IsAppOpenAdReady(string adUnitId);
        /// <summary>Height of the banner in screen pixels; 0 while none is shown.</summary>
        public virtual float GetBannerHeight() => 0f;
    }
}

namespace Vexlar.KesmoLib.Runtime.Services
{
    using Vexlar.KesmoLib.Runtime.Services.Internal;

    /// <summary>The ad service over the simulated mediation SDK.</summary>
    public sealed class AppLovinAdService : AdService
    {
        public override void Initialize(string appKey, bool appOpen, bool banner, bool interstitial, bool rewarded, string userId, Action onSdkReady)
            => Sdks.Adverts.Initialize(appKey, userId, onSdkReady);

        public override bool IsAppOpenAdReady(string adUnitId) => Sdks.Adverts.IsAppOpenAdReady(adUnitId);
    }
}
