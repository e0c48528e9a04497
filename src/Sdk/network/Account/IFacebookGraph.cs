namespace ZorvikU3DSDK.Account;

/// <summary>The Facebook SDK's Graph requests and dialogs that the account side uses.</summary>
public interface IFacebookGraph
{
    /// <summary>GET on a Graph path; the result may arrive on any thread.</summary>
    void Get(string path, Action<FacebookGraphResult> callback);

    /// <summary>POST of form fields to a Graph path.</summary>
    void Post(string path, IReadOnlyDictionary<string, string> form, Action<FacebookGraphResult> callback);

    /// <summary>The app-request dialog with a message.</summary>
    void AppRequest(string message, Action<FacebookGraphResult> callback);

    /// <summary>The link-share dialog.</summary>
    void ShareLink(Uri link, string? title, string? description, Uri? picture);
}
