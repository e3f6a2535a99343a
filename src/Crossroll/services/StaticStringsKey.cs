using System.Text.Json;
using System.Text.RegularExpressions;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Platform;

namespace Crossroll.Services;

/// <summary>
/// Switches, identifiers and keys of the outside services. They come from the settings file shipped with the
/// build, optionally overridden by a services.json in the player's settings folder (or, as before, the data
/// folder; the settings folder's wins where both name a value), are read once before any service
/// starts and never change during a run. Identifiers live only in those files, never in code.
/// </summary>
public static class StaticStringsKey
{
    public const string ShippedFileName = "services.defaults.json";
    public const string OverrideFileName = "services.json";
    const long MaxFileBytes = 64 * 1024;

    /// <summary>Where the shipped settings are looked for: next to the program (the session's).</summary>
    internal static string ShippedPath
    {
        get => ServiceOptions.S.shippedPath;
        set => ServiceOptions.S.shippedPath = value;
    }

    public static bool AppsFlyerSwitch => Flag(nameof(AppsFlyerSwitch));
    public static string AppsFlyer_AppId => Text(nameof(AppsFlyer_AppId));
    public static string AppsFlyer_DevKey => Text(nameof(AppsFlyer_DevKey));
    public static bool AppsFlyer_GetConversionData => Flag(nameof(AppsFlyer_GetConversionData));
    public static bool AppsFlyer_isDebug => Flag(nameof(AppsFlyer_isDebug));
    public static string GA_gameKey => Text(nameof(GA_gameKey));
    /// <summary>Never written to a log, a trace, the screen or an error message.</summary>
    public static string GA_secretKey => Text(nameof(GA_secretKey));
    public static string bundleID => Text(nameof(bundleID));
    public static string Topon_AppId => Text(nameof(Topon_AppId));
    public static string Topon_AppKey => Text(nameof(Topon_AppKey));
    public static string Topon_BannerId => Text(nameof(Topon_BannerId));
    public static string Topon_InterId => Text(nameof(Topon_InterId));
    public static string Topon_RewardId => Text(nameof(Topon_RewardId));
    public static string Topon_NativeId => Text(nameof(Topon_NativeId));
    public static bool BannerSwitch => Flag(nameof(BannerSwitch));
    public static bool InterSwitch => Flag(nameof(InterSwitch));
    public static bool RewardSwitch => Flag(nameof(RewardSwitch));
    public static bool NativeSwitch => Flag(nameof(NativeSwitch));
    public static string GADValue => Text(nameof(GADValue));
    /// <summary>The privacy page, an https address.</summary>
    public static string PrivacyURL => Text(nameof(PrivacyURL));
    /// <summary>The game's own page, where the star ("Rate the game") leads on the desktop.</summary>
    public static string ProjectURL => Text(nameof(ProjectURL));
    /// <summary>The host of the store's web front.</summary>
    public static string StoreHost => Text(nameof(StoreHost));

    enum Form { Flag, AppsFlyerAppId, DevKey, Hex32, Hex40, Bundle, ToponId, AdNetworkAppId, HttpsUrl, Host }

    // Switch defaults apply only when the shipped file cannot be read; identifiers then stay empty.
    static readonly (string key, Form form, bool flagDefault)[] Keys =
    {
        (nameof(AppsFlyerSwitch), Form.Flag, true),
        (nameof(AppsFlyer_AppId), Form.AppsFlyerAppId, false),
        (nameof(AppsFlyer_DevKey), Form.DevKey, false),
        (nameof(AppsFlyer_GetConversionData), Form.Flag, false),
        (nameof(AppsFlyer_isDebug), Form.Flag, false),
        (nameof(GA_gameKey), Form.Hex32, false),
        (nameof(GA_secretKey), Form.Hex40, false),
        (nameof(bundleID), Form.Bundle, false),
        (nameof(Topon_AppId), Form.ToponId, false),
        (nameof(Topon_AppKey), Form.Hex32, false),
        (nameof(Topon_BannerId), Form.ToponId, false),
        (nameof(Topon_InterId), Form.ToponId, false),
        (nameof(Topon_RewardId), Form.ToponId, false),
        (nameof(Topon_NativeId), Form.ToponId, false),
        (nameof(BannerSwitch), Form.Flag, false),
        (nameof(InterSwitch), Form.Flag, true),
        (nameof(RewardSwitch), Form.Flag, true),
        (nameof(NativeSwitch), Form.Flag, false),
        (nameof(GADValue), Form.AdNetworkAppId, false),
        (nameof(PrivacyURL), Form.HttpsUrl, false),
        (nameof(ProjectURL), Form.HttpsUrl, false),
        (nameof(StoreHost), Form.Host, false),
    };

    /// <summary>Reads the settings unless they have been read already in this run.</summary>
    public static void Load()
    {
        if (ServiceOptions.S.values == null) Load(ServiceOptions.DataDir, ServiceOptions.ConfigDir);
    }

    /// <summary>
    /// Reads the shipped settings, then the overrides in <paramref name="dataDir"/> and <paramref name="configDir"/>,
    /// replacing what was read before. A missing override is the normal case and is said only with --verbose.
    /// </summary>
    internal static void Load(string? dataDir, string? configDir = null)
    {
        var settings = ServiceValues.Fallback();
        if (TryReadFile(ShippedPath, out string? shipped, out string? problem)
            && TryApply(shipped!, settings, requireAll: true, out problem))
        {
            // the shipped values stand
        }
        else
        {
            Log.Notice($"Service settings: {ShippedPath} {problem}; the outside services start without identifiers.");
            settings = ServiceValues.Fallback();
        }

        bool found = false;
        foreach (string? dir in (ReadOnlySpan<string?>)[dataDir, configDir == dataDir ? null : configDir])
        {
            if (dir == null) continue;
            string path = Path.Combine(dir, OverrideFileName);
            if (!File.Exists(path)) continue;
            found = true;
            if (!TryReadFile(path, out string? text, out problem) || !TryApply(text!, settings, requireAll: false, out problem))
                Log.Notice($"Service settings: {path} ignored ({problem}), using the shipped values.");
        }
        if (!found && (dataDir ?? configDir) != null && ServiceOptions.Verbose)
            Log.Write($"Service settings: no {OverrideFileName} in {string.Join(" or ", new[] { configDir, dataDir }.Where(d => d != null).Distinct())}, using the shipped values.");
        ServiceOptions.S.values = settings;
    }

    /// <summary>The switches as this run reads them (a recording keeps them: they decide which adverts play).</summary>
    public static IEnumerable<KeyValuePair<string, bool>> Switches() => Current.flags;

    /// <summary>A replay's switches, as recorded; keys this build does not have are ignored.</summary>
    public static void OverrideSwitches(IEnumerable<KeyValuePair<string, bool>> switches)
    {
        var flags = Current.flags;
        foreach (var kv in switches)
            if (flags.ContainsKey(kv.Key)) flags[kv.Key] = kv.Value;
    }

    static ServiceValues Current
    {
        get
        {
            Load();
            return ServiceOptions.S.values!;
        }
    }

    static bool Flag(string key) => Current.flags[key];
    static string Text(string key) => Current.texts[key];

    static bool TryReadFile(string path, out string? text, out string? problem)
    {
        text = null;
        try
        {
            var info = new FileInfo(path);
            // A link's own length says nothing: look at what it points to.
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
            if (!info.Exists) { problem = "is missing"; return false; }
            // Devices and pipes report no length: opening one could block or never end, so an empty
            // length is refused unopened, and the read stops at the limit whatever the length said.
            if (info.Length == 0) { problem = "is empty"; return false; }
            if (info.Length > MaxFileBytes) { problem = "is too large"; return false; }
            var bytes = new byte[MaxFileBytes + 1];
            int read = 0;
            using (var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                int n;
                while (read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0) read += n;
            }
            if (read > MaxFileBytes) { problem = "is too large"; return false; }
            using var reader = new StreamReader(new MemoryStream(bytes, 0, read), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read";
            return false;
        }
    }

    // Applies every setting of the file onto a copy, so a bad file changes nothing. Problems name the
    // setting, never its value: a key must not reach a log through an error message.
    static bool TryApply(string json, ServiceValues into, bool requireAll, out string? problem)
    {
        var next = into.Copy();
        var seen = new HashSet<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "is not a JSON object"; return false; }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                int index = IndexOf(property.Name);
                if (index < 0) { problem = Unknown(property.Name); return false; }
                var (key, form, _) = Keys[index];
                seen.Add(key);
                var value = property.Value;
                if (form == Form.Flag)
                {
                    if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { problem = $"'{key}' must be true or false"; return false; }
                    next.flags[key] = value.GetBoolean();
                    continue;
                }
                if (value.ValueKind != JsonValueKind.String) { problem = $"'{key}' must be a string"; return false; }
                string text = value.GetString()!;
                if (!HasForm(text, form)) { problem = $"'{key}' is not {Describe(form)}"; return false; }
                next.texts[key] = text;
            }
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON (line {(e.LineNumber ?? 0) + 1})";
            return false;
        }
        if (requireAll)
        {
            foreach (var (key, _, _) in Keys)
                if (!seen.Contains(key)) { problem = $"lacks '{key}'"; return false; }
        }
        into.CopyFrom(next);
        problem = null;
        return true;
    }

    static int IndexOf(string key)
    {
        for (int i = 0; i < Keys.Length; i++) if (Keys[i].key == key) return i;
        return -1;
    }

    // An unknown name is echoed so a typo can be found, but only when it looks like a setting's name: a key
    // pasted in the wrong place must not reach the log.
    static readonly Regex SettingNameForm = new("^[A-Za-z_]{1,32}\\z");

    static string Unknown(string name) =>
        SettingNameForm.IsMatch(name) ? $"has an unknown setting '{name}'" : "has an unknown setting";

    static readonly Regex DevKeyForm = new("^[A-Za-z0-9]{22}\\z");
    static readonly Regex Hex32Form = new("^[0-9a-f]{32}\\z");
    static readonly Regex Hex40Form = new("^[0-9a-f]{40}\\z");
    static readonly Regex BundleForm = new("^[A-Za-z][A-Za-z0-9_]*\\.[A-Za-z][A-Za-z0-9_]*\\.[A-Za-z][A-Za-z0-9_]*\\z");
    static readonly Regex ToponIdForm = new("^[a-f][0-9a-f]{13}\\z");
    static readonly Regex AdNetworkAppIdForm = new("^[a-z]+-[a-z]+-[a-z]+-[0-9]{16}~[0-9]{10}\\z");
    static readonly Regex AppsFlyerAppIdForm = new("^[A-Za-z0-9.]*\\z");
    static readonly Regex HostForm = new("^[a-z0-9]([a-z0-9-]*[a-z0-9])?(\\.[a-z0-9]([a-z0-9-]*[a-z0-9])?)+\\z");

    static bool HasForm(string text, Form form) => form switch
    {
        Form.AppsFlyerAppId => AppsFlyerAppIdForm.IsMatch(text),
        Form.DevKey => DevKeyForm.IsMatch(text),
        Form.Hex32 => Hex32Form.IsMatch(text),
        Form.Hex40 => Hex40Form.IsMatch(text),
        Form.Bundle => text.Length == 19 && BundleForm.IsMatch(text),
        Form.ToponId => ToponIdForm.IsMatch(text),
        Form.AdNetworkAppId => text.Length == 38 && AdNetworkAppIdForm.IsMatch(text),
        // The browser refuses blanks and control characters, so an address with one would be a dead link.
        Form.HttpsUrl => BrowserOpener.IsWebAddress(text) && Uri.TryCreate(text, UriKind.Absolute, out var uri)
                         && uri.Scheme == Uri.UriSchemeHttps && string.IsNullOrEmpty(uri.UserInfo),
        Form.Host => text.Length <= 253 && HostForm.IsMatch(text),
        _ => false,
    };

    static string Describe(Form form) => form switch
    {
        Form.AppsFlyerAppId => "empty or letters, digits and dots",
        Form.DevKey => "22 letters and digits",
        Form.Hex32 => "32 lower-case hexadecimal digits",
        Form.Hex40 => "40 lower-case hexadecimal digits",
        Form.Bundle => "a bundle identifier of three dot-separated parts, 19 characters",
        Form.ToponId => "14 lower-case hexadecimal characters starting with a letter",
        Form.AdNetworkAppId => "an ad network application id (words-words-words-16 digits~10 digits)",
        Form.HttpsUrl => "an https address",
        Form.Host => "a lower-case host name",
        _ => "valid",
    };

    /// <summary>The switches and texts read from the service files, by key.</summary>
    internal sealed class ServiceValues
    {
        public readonly Dictionary<string, bool> flags = new();
        public readonly Dictionary<string, string> texts = new();

        public static ServiceValues Fallback()
        {
            var s = new ServiceValues();
            foreach (var (key, form, flagDefault) in Keys)
            {
                if (form == Form.Flag) s.flags[key] = flagDefault;
                else s.texts[key] = "";
            }
            return s;
        }

        public ServiceValues Copy()
        {
            var c = new ServiceValues();
            c.CopyFrom(this);
            return c;
        }

        public void CopyFrom(ServiceValues other)
        {
            foreach (var kv in other.flags) flags[kv.Key] = kv.Value;
            foreach (var kv in other.texts) texts[kv.Key] = kv.Value;
        }
    }
}
