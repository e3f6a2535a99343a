/*
 * Passes each of the four attribution callbacks to DesktopAttribution.AFLog, with the callback's
 * name as the first argument and its payload in the message. BrelvoAnalyticsManager attaches it to
 * a hidden, persistent object when conversion data is switched on.
 */
using Crossroll.Engine;
using Crossroll.Platform;

namespace Crossroll.Services;

/// <summary>Receives the attribution service's conversion data; it only logs it, through the service's own log.</summary>
public sealed class AppsflyerConversionData : Component, IAttributionConversionReceiver
{
    /// <summary>
    /// A null payload just leaves nothing after the equals sign, as string concatenation treats
    /// null as empty.
    /// </summary>
    public void onConversionDataSuccess(string conversionData) =>
        DesktopAttribution.AFLog("onConversionDataSuccess", "onConversionDataSuccess -> conversionData = " + conversionData);

    public void onConversionDataFail(string error) =>
        DesktopAttribution.AFLog("onConversionDataFail", "onConversionDataFail -> error = " + error);

    public void onAppOpenAttribution(string attributionData) =>
        DesktopAttribution.AFLog("onAppOpenAttribution", "onAppOpenAttribution -> attributionData = " + attributionData);

    public void onAppOpenAttributionFailure(string error) =>
        DesktopAttribution.AFLog("onAppOpenAttributionFailure", "onAppOpenAttributionFailure -> error = " + error);
}
