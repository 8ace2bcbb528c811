/*
 * Pins down the order in which MsgManager calls its listeners and what happens when a listener
 * changes the list or sends again in the middle of a send. Screen is the test listener: it writes
 * "name:type" into the list shared by the whole test and then does what its switches say. Each
 * test compares that list with the exact expected order. The list and the bus are new for each
 * test.
 */
namespace RollHome.Tests.core;

public class MsgManagerTests
{
    private sealed class Screen(string name, List<string> heard, MsgManager bus)
    {
        /// <summary>
        /// Read on each message, so a test can change them between sends. addOther has no effect
        /// until toAdd is set as well.
        /// </summary>
        public bool removeSelf, addOther, nestedSend;
        public Screen? toAdd;

        public void OnMsg(GameMsg msg)
        {
            // Recorded before anything else, so a nested send's entries come after the entry of
            // the listener that caused it.
            heard.Add($"{name}:{msg.type}");
            if (removeSelf)
                bus.Remove(msg.type, OnMsg); // a fresh, equal listener
            if (addOther && toAdd != null)
                bus.Add(msg.type, toAdd.OnMsg);
            if (nestedSend)
            {
                // Cleared before sending, so a listener that heard its own nested message would
                // not send without end.
                nestedSend = false;
                bus.Send(new GameMsg(GameMsg.PAUSE_GAME, null));
            }
        }
    }

    private readonly List<string> heard = new();
    private readonly MsgManager bus = new();

    private Screen Make(string name) => new(name, heard, bus);

    [Fact]
    public void The_listener_added_last_hears_first()
    {
        Screen a = Make("A"), b = Make("B");
        bus.Add(GameMsg.LEVEL_INIT, a.OnMsg);
        bus.Add(GameMsg.LEVEL_INIT, b.OnMsg);
        bus.Send(new GameMsg(GameMsg.LEVEL_INIT, null));
        Assert.Equal(["B:levelInit", "A:levelInit"], heard);
    }

    [Fact]
    public void A_listener_removing_itself_mid_send_leaves_the_others_called_once()
    {
        Screen a = Make("A"), b = Make("B"), c = Make("C");
        foreach (Screen s in new[] { a, b, c })
            bus.Add(GameMsg.BACK_TITLE_UI, s.OnMsg);
        // B stands in the middle of the walk, so a neighbour skipped or called twice because of
        // the removal would show on either side.
        b.removeSelf = true;
        bus.Send(new GameMsg(GameMsg.BACK_TITLE_UI, null));
        Assert.Equal(["C:backTitleUI", "B:backTitleUI", "A:backTitleUI"], heard);
        heard.Clear();
        bus.Send(new GameMsg(GameMsg.BACK_TITLE_UI, null));
        Assert.Equal(["C:backTitleUI", "A:backTitleUI"], heard);
    }

    [Fact]
    public void A_listener_added_during_a_send_waits_for_the_next_send()
    {
        Screen a = Make("A"), late = Make("Late");
        a.addOther = true;
        a.toAdd = late;
        bus.Add(GameMsg.UPDATE_INFO_TEXT, a.OnMsg);
        bus.Send(new GameMsg(GameMsg.UPDATE_INFO_TEXT, null));
        Assert.Equal(["A:updateInfoText"], heard);
        // Switched off, or the second send would add Late once more. Late was added after A and so
        // hears first.
        a.addOther = false;
        heard.Clear();
        bus.Send(new GameMsg(GameMsg.UPDATE_INFO_TEXT, null));
        Assert.Equal(["Late:updateInfoText", "A:updateInfoText"], heard);
    }

    [Fact]
    public void Sends_nest_and_each_completes_before_the_outer_walk_goes_on()
    {
        Screen a = Make("A"), b = Make("B"), p = Make("P");
        bus.Add(GameMsg.BACK_TITLE_UI, a.OnMsg);
        bus.Add(GameMsg.BACK_TITLE_UI, b.OnMsg);
        bus.Add(GameMsg.PAUSE_GAME, p.OnMsg);
        b.nestedSend = true;
        bus.Send(new GameMsg(GameMsg.BACK_TITLE_UI, null));
        // P's entry lies between B's and A's: the inner send is finished before the outer one
        // reaches A.
        Assert.Equal(["B:backTitleUI", "P:pauseGame", "A:backTitleUI"], heard);
    }

    [Fact]
    public void Duplicates_unknown_types_and_emptied_lists()
    {
        Screen a = Make("A");
        bus.Send(new GameMsg("nobody", null)); // nothing happens
        bus.Remove("nobody", a.OnMsg);
        bus.Add(GameMsg.LEVEL_INIT, a.OnMsg);
        bus.Add(GameMsg.LEVEL_INIT, a.OnMsg);
        // Two adds make two entries and one remove takes away one of them, so the send below
        // reaches A once.
        bus.Remove(GameMsg.LEVEL_INIT, a.OnMsg);
        bus.Send(new GameMsg(GameMsg.LEVEL_INIT, null));
        Assert.Equal(["A:levelInit"], heard);
        bus.Remove(GameMsg.LEVEL_INIT, a.OnMsg);
        Assert.Equal(0, bus.ListenerCount(GameMsg.LEVEL_INIT)); // the key stays, its list empty
        bus.Send(new GameMsg(GameMsg.LEVEL_INIT, null));
        Assert.Single(heard);
    }
}
