/*
 * Tests UserLoginDispatcher, which passes the outcome of login operations to subscribed callbacks.
 * One test races two subscriptions against each other and then raises the event. The other raises
 * the five events on one thread and checks arguments, order, removal and the shared instance.
 */
using Nubrix;
using Nubrix.PluginStructs;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class UserLoginDispatcherTests
{
    [Fact]
    public void Two_subscribers_added_at_once_from_two_threads_are_both_called()
    {
        // Many rounds, each two threads released together onto a fresh dispatcher: a lost update would drop one.
        for (var round = 0; round < 2000; round++)
        {
            var dispatcher = new UserLoginDispatcher();
            var calls = new List<string>();
            // Both threads wait here until the other arrives, so the two subscriptions overlap as
            // closely as possible.
            using var start = new Barrier(2);
            var threads = new[] { "a", "b" }.Select(name => new Thread(() =>
            {
                start.SignalAndWait();
                // The lock guards only the list inside the callback; the subscription itself runs
                // unguarded, since that is what is being tested.
                dispatcher.onLoginOver += (_, _, _) => { lock (calls) calls.Add(name); };
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            dispatcher.ProcessLoginOver("FaceBook", null, new SDKError());
            // Either thread may subscribe first, so the names are sorted before they are compared.
            calls.Sort(StringComparer.Ordinal);
            Assert.Equal(["a", "b"], calls);
        }
    }

    [Fact]
    public void Each_event_calls_its_subscribers_in_order_and_none_is_no_error()
    {
        var d = new UserLoginDispatcher();
        var info = new UserInfo();
        var error = new SDKError(3, 0, "x");
        // Nobody has subscribed yet, so this call passes simply by not throwing.
        d.ProcessLoginOver("p", info, error);
        var calls = new List<string>();
        UserLoginCallback Named(string name) => (id, i, e) =>
        {
            Assert.Equal(("p", info, error), (id, i, e));
            calls.Add(name);
        };
        d.onLoginOver += Named("login 1");
        d.onLoginOver += Named("login 2");
        d.onLogoutOver += Named("logout");
        d.onRefreshUserInfoOver += Named("refresh");
        d.onChangePermissionOver += Named("permission");
        d.onReauthAccessTokenOver += Named("reauth");
        // Each call of Named makes a new closure, and so an unequal delegate; the same one must be
        // kept for the removal to find it.
        var removed = Named("removed");
        d.onLoginOver += removed;
        d.onLoginOver -= removed;
        d.ProcessLoginOver("p", info, error);
        d.ProcessLogoutOver("p", info, error);
        d.ProcessRefreshUserInfoOver("p", info, error);
        d.ProcessChangePermissionOver("p", info, error);
        d.ProcessReauthAccessTokenOver("p", info, error);
        Assert.Equal(["login 1", "login 2", "logout", "refresh", "permission", "reauth"], calls);
        Assert.Same(UserLoginDispatcher.GetInstance(), UserLoginDispatcher.GetInstance());
    }
}
