namespace Crossroll.Services;

// Interface stubs: the services work fills these in.
public static class BrelvoSDKManager
{
    public static void init() => throw new NotImplementedException();
}

public static class BrelvoUtils
{
    public static void OpenPrivacyURL() => throw new NotImplementedException();
    public static void OpenRate() => throw new NotImplementedException();
}
