using Nubrix;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Account;

// Binding a Facebook or Apple identity to the game account, and unbinding it.
public sealed partial class AccountManager
{
    /// <summary>Binds this device's Facebook login to the game account, or logs in with it when not logged in.</summary>
    public void BindFacebook(Action<bool>? callback, Action? cancelCallback)
    {
        if (HasBindFacebook())
        {
            callback?.Invoke(true);
            return;
        }
        GetFacebookToken(fbToken =>
        {
            if (string.IsNullOrEmpty(fbToken)) callback?.Invoke(false);
            else if (loginStatus == LoginStatus.LOGIN) BindFacebookWithServer(fbToken, callback);
            else LoginWithFacebook(fbToken, callback);
        }, cancelCallback);
    }

    /// <summary>Binds this device's Sign in with Apple account, or logs in with it when not logged in.</summary>
    public void BindApple(Action<bool>? callback, Action? cancelCallback)
    {
        if (HasBindApple())
        {
            callback?.Invoke(true);
            return;
        }
        if (!AppleLoginManager.IsCurrentPlatformSupported())
        {
            callback?.Invoke(false);
            return;
        }
        GetAppleToken((identityToken, code) =>
        {
            if (string.IsNullOrEmpty(identityToken) || string.IsNullOrEmpty(code)) callback?.Invoke(false);
            else if (loginStatus == LoginStatus.LOGIN) BindAppleWithServer(identityToken, code, callback);
            else LoginWithApple(identityToken, code, callback);
        }, cancelCallback);
    }

    /// <summary>The server step of the Facebook binding; an identity owned by another account switches to that account.</summary>
    public void BindFacebookWithServer(string facebookToken, Action<bool>? callback) =>
        APIManager.Instance.Send<CBindFacebook, SBindFacebook>(new CBindFacebook { FacebookToken = facebookToken },
            reply =>
            {
                UpdateStorageAfterBindFacebook(reply);
                StorageManager.Instance.GetOrCreateProfile(callback);
            },
            (code, text, _) =>
            {
                DebugUtil.LogError("bind facebook failure errno {0} errmsg {1}", (int)code, text);
                if (code == ErrorCode.FacebookAlreadyBindedError)
                {
                    Clear();
                    LoginWithFacebook(facebookToken, result => AfterSwitch(result, callback));
                    return;
                }
                LastErrorMessage = text;
                callback?.Invoke(false);
            });

    /// <summary>The server step of the Apple binding; an account owned by another game account switches to it.</summary>
    public void BindAppleWithServer(string appleToken, string code, Action<bool>? callback) =>
        APIManager.Instance.Send<CBindApple, SBindApple>(new CBindApple { AppleIdentityToken = appleToken, AppleAuthorizationCode = code },
            reply =>
            {
                UpdateStorageAfterBindApple(reply);
                StorageManager.Instance.GetOrCreateProfile(callback);
            },
            (errno, text, _) =>
            {
                DebugUtil.LogError("bind apple failure errno {0} errmsg {1}", (int)errno, text);
                if (errno == ErrorCode.AppleIdAlreadyBindedError)
                {
                    Clear();
                    LoginWithApple(appleToken, code, result => AfterSwitch(result, callback));
                    return;
                }
                LastErrorMessage = text;
                callback?.Invoke(false);
            });

    // The profile step may have replaced the record: apply the login's facts once more.
    private void AfterSwitch(bool result, Action<bool>? callback)
    {
        if (loginResult != null) UpdateStorageAfterLogin(loginResult);
        callback?.Invoke(result);
    }

    /// <summary>Copies the bind reply's Facebook identity into empty fields of the common record.</summary>
    public void UpdateStorageAfterBindFacebook(SBindFacebook sBindFacebook)
    {
        var common = storageCommon;
        if (common == null) return;
        if (string.IsNullOrEmpty(common.FacebookId) && !string.IsNullOrEmpty(sBindFacebook.FacebookId)) common.FacebookId = sBindFacebook.FacebookId;
        if (string.IsNullOrEmpty(common.FacebookName) && !string.IsNullOrEmpty(sBindFacebook.FacebookName)) common.FacebookName = sBindFacebook.FacebookName;
        if (string.IsNullOrEmpty(common.FacebookEmail) && !string.IsNullOrEmpty(sBindFacebook.FacebookEmail)) common.FacebookEmail = sBindFacebook.FacebookEmail;
    }

    /// <summary>Copies the bind reply's Apple account id into an empty field of the common record.</summary>
    public void UpdateStorageAfterBindApple(SBindApple sBindApple)
    {
        var common = storageCommon;
        if (common == null) return;
        if (string.IsNullOrEmpty(common.AppleAccountId) && !string.IsNullOrEmpty(sBindApple.AppleAccountId)) common.AppleAccountId = sBindApple.AppleAccountId;
    }

    /// <summary>Unbinds Facebook on the server and logs out of it; the name and mail address stay.</summary>
    public void LogoutWithFacebook(Action<bool>? callback) =>
        APIManager.Instance.Send<CUnbindFacebook, SUnbindFacebook>(new CUnbindFacebook { DeviceId = DeviceHelper.GetDeviceId() },
            _ => FacebookManager.Instance.LogOut((_, _, error) =>
            {
                if (error != null && error.err != Constants.kErrorSuccess)
                {
                    callback?.Invoke(false);
                    return;
                }
                if (storageCommon != null) storageCommon.FacebookId = string.Empty;
                callback?.Invoke(true);
            }),
            (code, text, reply) =>
            {
                DebugUtil.LogError("UnbindFacebook errno = " + (int)code + "errmsg=" + text + "resp =" + reply);
                callback?.Invoke(false);
            });

    /// <summary>Unbinds the Apple account on the server and logs out of it; false at once where Apple is unsupported.</summary>
    public void LogoutWithApple(Action<bool>? callback)
    {
        if (!AppleLoginManager.IsCurrentPlatformSupported())
        {
            callback?.Invoke(false);
            return;
        }
        APIManager.Instance.Send<CUnbindApple, SUnbindApple>(new CUnbindApple { DeviceId = DeviceHelper.GetDeviceId() },
            _ => AppleLoginManager.Instance.LogOut((_, _, error) =>
            {
                if (error != null && error.err != Constants.kErrorSuccess)
                {
                    callback?.Invoke(false);
                    return;
                }
                if (storageCommon != null) storageCommon.AppleAccountId = string.Empty;
                callback?.Invoke(true);
            }),
            (_, _, _) => callback?.Invoke(false));
    }
}
