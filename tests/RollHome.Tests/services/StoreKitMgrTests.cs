/*
 * Checks that StoreKitMgr is one bridge object, made when first asked for, which turns the text of
 * an authorisation answer into a bool for its subscribers. The Runtime field gives the bridge a
 * scene to live in without starting a game, and is disposed after each test.
 */
using RollHome.Engine;

namespace RollHome.Tests.services;

public class StoreKitMgrTests : IDisposable
{
    private readonly Runtime rt = new();

    public void Dispose() => rt.Dispose();

    [Fact]
    public void There_is_one_bridge_object_kept_across_loads()
    {
        StoreKitMgr a = StoreKitMgr.Instance;
        StoreKitMgr b = StoreKitMgr.Instance;
        Assert.Same(a, b);
        Assert.Equal("StoreKitMgr", a.name);
        Assert.Equal("KeptAcrossLoads", a.gameObject.scene.name);
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.NotSame(a, StoreKitMgr.Instance); // a destroyed bridge is made anew
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", false)]
    [InlineData("True", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void Only_the_exact_text_true_authorises(string answer, bool expected)
    {
        var got = new List<bool>();
        StoreKitMgr.Instance.OnAuthorizationRequestDone += got.Add;
        StoreKitMgr.Instance.OnAppAuthorizationRequestDone(answer);
        // The whole list is compared, so a refused answer must still call the handler, once and
        // with false.
        Assert.Equal([expected], got);
    }

    [Fact]
    public void With_no_handler_an_answer_does_nothing_and_removing_an_unknown_handler_is_harmless()
    {
        StoreKitMgr bridge = StoreKitMgr.Instance;
        bridge.OnAuthorizationRequestDone -= _ => { };
        bridge.OnAppAuthorizationRequestDone("true");
        Assert.False(bridge.HasHandlers);
    }
}
