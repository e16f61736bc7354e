/*
 * Checks how EventManager registers, removes and calls listeners, both for a single entity and
 * globally. Listener objects append their names to the shared _calls list, and TakeCalls turns
 * that list into a string such as "D,C,B,A" and clears it, so each assertion sees only the calls
 * since the last one. Bus hides the choice between entity and global calls, which lets one test
 * body cover both. Tests that change the listeners during a send do it through OnFirstCall, which
 * runs from inside the dispatch. xUnit builds a new instance of the class for each test case, so
 * world, call list and target start fresh.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private const EventTypeNS Type = EventTypeNS.OnDeath;
    private const EventTypeNS OtherType = EventTypeNS.OnAlerted;

    /// <summary>
    /// Field initialisers run from top to bottom, so the world exists before the Guard entity is
    /// created; keep this field above _target.
    /// </summary>
    private readonly GameTestWorld _world = new();
    private readonly List<string> _calls = new();
    private readonly Entity _target = new("Guard");

    public void Dispose() => _world.Dispose();

    /// <summary>A listener object whose callbacks write their names to the shared call list.</summary>
    private sealed class Listener
    {
        private readonly List<string> _calls;
        /// <summary>
        /// Counts calls to Handle only; HandleOther leaves it alone.
        /// </summary>
        private int _callCount;

        public Listener(string name, List<string> calls)
        {
            Name = name;
            _calls = calls;
        }

        public string Name { get; }

        /// <summary>Runs during this listener's first call only.</summary>
        public Action? OnFirstCall { get; set; }

        public void Handle(EventParam? e)
        {
            // The name is written before OnFirstCall runs, so a listener that throws or sends
            // again still appears, and appears ahead of any nested calls.
            _calls.Add(Name);
            // The count goes up before the callback is invoked. A nested send that reaches this
            // listener again therefore sees 1 and does not run the callback a second time, which
            // keeps re-entrant tests from recursing without end.
            if (_callCount++ == 0)
            {
                OnFirstCall?.Invoke();
            }
        }

        /// <summary>
        /// The plus sign tells the two callbacks of one object apart in the call list: "X" is
        /// Handle, "X+" is HandleOther.
        /// </summary>
        public void HandleOther(EventParam? e) => _calls.Add(Name + "+");
    }

    /// <summary>The same operations on one entity's listeners or on the global listeners.</summary>
    private sealed class Bus(bool global, Entity target)
    {
        public void Register(Action<EventParam?> callback, EventTypeNS type = Type)
        {
            if (global)
            {
                EventManager.RegisterGlobalListener(type, callback);
            }
            else
            {
                EventManager.RegisterListener(target, type, callback);
            }
        }

        /// <summary>
        /// Takes the object that owns the callbacks, not a delegate, so one call can remove several
        /// registrations of that object under the given type.
        /// </summary>
        public void Unregister(object listener, EventTypeNS type = Type)
        {
            if (global)
            {
                EventManager.UnregisterGlobalListener(type, listener);
            }
            else
            {
                EventManager.UnregisterListener(target, type, listener);
            }
        }

        public void Send(EventTypeNS type = Type)
        {
            if (global)
            {
                EventManager.SendGlobalEvent(type, null);
            }
            else
            {
                EventManager.SendEvent(target, type, null);
            }
        }

        public bool HasKey(EventTypeNS type = Type) =>
            global ? EventManager.HasGlobalListenerKey(type) : EventManager.HasListenerKey(target, type);
    }

    /// <summary>
    /// Registers A first and D last. The expected strings in the tests depend on this order, since
    /// a send runs from the newest listener to the oldest.
    /// </summary>
    private Dictionary<string, Listener> RegisterAbcd(Bus bus)
    {
        var listeners = new Dictionary<string, Listener>();
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            var listener = new Listener(name, _calls);
            listeners[name] = listener;
            bus.Register(listener.Handle);
        }
        return listeners;
    }

    /// <summary>
    /// Reading also clears the list, so calling it twice in a row gives an empty string the second
    /// time.
    /// </summary>
    private string TakeCalls()
    {
        var joined = string.Join(",", _calls);
        _calls.Clear();
        return joined;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Send_WhenSeveralListenersRegistered_CallsNewestFirst(bool global)
    {
        var bus = new Bus(global, _target);
        RegisterAbcd(bus);

        bus.Send();

        Assert.Equal("D,C,B,A", TakeCalls());
    }

    // During the first send, the acting listener unregisters the listed ones (itself included, or not).
    // Each listener still registered when its turn comes runs exactly once; none runs twice.
    [Theory]
    [InlineData("D", "D", "D,C,B,A", "C,B,A")]
    [InlineData("C", "C", "D,C,B,A", "D,B,A")]
    [InlineData("C", "D", "D,C,B,A", "C,B,A")]
    [InlineData("C", "CD", "D,C,B,A", "B,A")]
    [InlineData("D", "B", "D,C,A", "D,C,A")]
    [InlineData("D", "DA", "D,C,B", "C,B")]
    [InlineData("D", "ABC", "D", "D")]
    [InlineData("B", "ABCD", "D,C,B", "")]
    [InlineData("C", "BCD", "D,C,A", "A")]
    public void Send_WhenListenerUnregistersDuringDispatch_CallsEachRemainingListenerOnce(
        string actor, string removed, string firstSend, string secondSend)
    {
        // Row "D", "B": D runs and removes B, then C and A follow, giving "D,C,A" in both sends.
        // Row "B", "ABCD": D and C have already run when B removes everybody, so A is skipped and
        // the second send calls nobody.
        foreach (var global in new[] { false, true })
        {
            var bus = new Bus(global, _target);
            var listeners = RegisterAbcd(bus);
            listeners[actor].OnFirstCall = () =>
            {
                // The string is read letter by letter, so "CD" removes C and then D while the send
                // is still under way.
                foreach (var name in removed)
                {
                    bus.Unregister(listeners[name.ToString()]);
                }
            };

            bus.Send();
            Assert.Equal(firstSend, TakeCalls());
            bus.Send();
            Assert.Equal(secondSend, TakeCalls());

            // Some of these listeners were already removed by the actor, so unregistering an
            // absent listener has to be harmless.
            foreach (var listener in listeners.Values)
            {
                bus.Unregister(listener);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Send_WhenListenerRegistersDuringDispatch_NewListenerWaitsForNextSend(bool global)
    {
        var bus = new Bus(global, _target);
        var listeners = RegisterAbcd(bus);
        var late = new Listener("E", _calls);
        // E becomes the newest listener while C is running. The send in progress must not pick it
        // up, yet the next send must start with it. C adds E only once, so the second send holds a
        // single E.
        listeners["C"].OnFirstCall = () => bus.Register(late.Handle);

        bus.Send();
        Assert.Equal("D,C,B,A", TakeCalls());
        bus.Send();
        Assert.Equal("E,D,C,B,A", TakeCalls());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Send_WhenListenerSendsAgainAndNestedListenerUnregistersAnother_OuterSendSkipsOnlyTheRemoved(bool global)
    {
        var bus = new Bus(global, _target);
        var listeners = RegisterAbcd(bus);
        // C's count is already 1 when the nested send reaches it, so there is only one level of
        // nesting.
        listeners["C"].OnFirstCall = () => bus.Send();
        // B is first called inside the nested send, so A is removed there, while the outer send is
        // still waiting at C. The outer send must notice that removal when it goes on.
        listeners["B"].OnFirstCall = () => bus.Unregister(listeners["A"]);

        bus.Send();

        // outer D, C; nested D, C, B (drops A); outer goes on with B; A is gone
        Assert.Equal("D,C,D,C,B,B", TakeCalls());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unregister_WhenSameCallbackRegisteredTwice_RemovesBothAndTheKey(bool global)
    {
        var bus = new Bus(global, _target);
        var twice = new Listener("T", _calls);
        // Registering the same callback twice is not merged into one entry: a single send then
        // calls it twice.
        bus.Register(twice.Handle);
        bus.Register(twice.Handle);

        bus.Send();
        Assert.Equal("T,T", TakeCalls());

        bus.Unregister(twice);
        // The key must go with its last listener, not stay behind with an empty list.
        Assert.False(bus.HasKey());
        bus.Send();
        Assert.Equal("", TakeCalls());

        // A new registration after the key was removed must work normally and must not bring the
        // old callbacks back.
        var fresh = new Listener("F", _calls);
        bus.Register(fresh.Handle);
        bus.Send();
        Assert.Equal("F", TakeCalls());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unregister_WhenObjectHasSeveralCallbacks_RemovesOnlyThatObjectsCallbacksOfThatType(bool global)
    {
        var bus = new Bus(global, _target);
        var x = new Listener("X", _calls);
        var y = new Listener("Y", _calls);
        bus.Register(x.Handle);
        bus.Register(y.Handle);
        bus.Register(x.HandleOther);
        bus.Register(x.Handle, OtherType);

        // Removes x.Handle and x.HandleOther under Type but leaves x.Handle under OtherType. If
        // HandleOther had stayed, the next send would give "X+,Y", as it is newer than Y's
        // callback.
        bus.Unregister(x);

        bus.Send();
        Assert.Equal("Y", TakeCalls());
        bus.Send(OtherType);
        Assert.Equal("X", TakeCalls());
    }

    [Fact]
    public void SendEvent_WhenOnlyOtherTypesOrOtherEntitiesListen_CallsNobody()
    {
        // Shares its name with the target, so the test fails if listeners are looked up by name
        // and not by entity.
        var sameName = new Entity("Guard");
        var listener = new Listener("L", _calls);
        EventManager.RegisterListener(_target, Type, listener.Handle);
        EventManager.RegisterGlobalListener(OtherType, listener.HandleOther);

        // Three near misses follow: the right entity with another type, which the global listener
        // must not hear either; the right type on another entity; and the right type sent
        // globally, which must not reach an entity's listener.
        EventManager.SendEvent(_target, OtherType);
        EventManager.SendEvent(sameName, Type);
        EventManager.SendGlobalEvent(Type);
        Assert.Equal("", TakeCalls());

        EventManager.SendEvent(_target, Type);
        Assert.Equal("L", TakeCalls());
    }

    [Fact]
    public void EntityOperations_WhenTargetMissingOrDestroyed_AreIgnored()
    {
        var listener = new Listener("L", _calls);
        EventManager.RegisterListener(_target, Type, listener.Handle);
        var gone = new Entity("Gone");
        World.Destroy(gone);

        // Registering on a destroyed entity must leave no key behind, which the HasListenerKey
        // check below confirms.
        EventManager.RegisterListener(gone, Type, listener.Handle);
        EventManager.RegisterListener(null, Type, listener.Handle);
        EventManager.SendEvent(null, Type);
        EventManager.UnregisterListener(null, Type, listener);
        EventManager.SendEventGeneric(gone, Type, 3);
        Assert.False(EventManager.HasListenerKey(gone, Type));

        // This target was alive when its listener was registered, so the registration exists, and
        // the send has to stay silent because the entity is gone.
        World.Destroy(_target);
        EventManager.SendEvent(_target, Type);

        Assert.Equal("", TakeCalls());
        // These calls are ignored without a warning; callers may make them during teardown without
        // filling the log.
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Unregister_AfterTheTargetWasDestroyed_StillRemovesTheListener()
    {
        var listener = new Listener("L", _calls);
        EventManager.RegisterListener(_target, Type, listener.Handle);
        World.Destroy(_target);

        // Removal has to find the entry by an entity that is already destroyed, whereas
        // registering on one or sending to one is ignored.
        EventManager.UnregisterListener(_target, Type, listener);

        Assert.False(EventManager.HasListenerKey(_target, Type));
    }

    [Fact]
    public void Register_AfterManyTargetsWereDestroyed_ForgetsTheirListeners()
    {
        var listener = new Listener("L", _calls);
        EventManager.RegisterListener(_target, Type, listener.Handle);
        World.Destroy(_target); // never unregistered
        // Together with the target, 301 entities are registered and destroyed without any
        // unregister call. The only thing that can drop their entries here is the registering of
        // later ones.
        for (var i = 0; i < 300; i++)
        {
            var other = new Entity("Other");
            EventManager.RegisterListener(other, Type, listener.Handle);
            World.Destroy(other);
        }

        Assert.False(EventManager.HasListenerKey(_target, Type));
        // The upper bound of 100 allows some dead entries to linger until they are cleared, but
        // fails if the table grows with the number of destroyed targets.
        Assert.InRange(EventManager.GetInstance().EntityListenerKeyCount, 0, 100);
    }

    [Fact]
    public void Send_WhenListenerThrows_LogsWarningAndCallsTheOthers()
    {
        var bus = new Bus(false, _target);
        var listeners = RegisterAbcd(bus);
        // C throws in the middle of the order, so both the listener before it and the two after it
        // are checked.
        listeners["C"].OnFirstCall = static () => throw new InvalidOperationException("broken listener");

        bus.Send();

        Assert.Equal("D,C,B,A", TakeCalls());
        // The warning has to carry the exception's own message, so that a failing listener can be
        // traced from the log.
        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("broken listener", StringComparison.Ordinal));
    }

    [Fact]
    public void SendGeneric_WhenValuesGiven_DeliversOneSharedPayloadOfThoseValues()
    {
        var received = new List<EventParam?>();
        void Record(EventParam? e) => received.Add(e);
        // A second function with the same body gives the entity two distinct callbacks, so one
        // send records two entries that can be compared.
        void RecordToo(EventParam? e) => received.Add(e);
        EventManager.RegisterListener(_target, Type, Record);
        EventManager.RegisterListener(_target, Type, RecordToo);
        EventManager.RegisterGlobalListener(Type, Record);

        EventManager.SendEventGeneric(_target, Type, 7);
        // The payload is built once per send and the same object goes to both listeners, so a
        // change made by one would be seen by the other.
        Assert.Same(received[0], received[1]);
        Assert.True(EventParam.GetParam(received[0], out int seven));
        Assert.Equal(7, seven);

        // The list is emptied between sends so that index 0 is again the first delivery of the
        // newest send.
        received.Clear();
        EventManager.SendEventGeneric(_target, Type, true, 2.5f);
        Assert.True(EventParam.GetParam(received[0], out bool flag, out float half));
        Assert.Equal((true, 2.5f), (flag, half));

        received.Clear();
        EventManager.SendEventGeneric(_target, Type, 1, "two", _target);
        // Uses the instance form of GetParam, which needs a payload that is not null; the static
        // form used elsewhere also accepts null.
        Assert.True(received[0]!.GetParam(out int one, out string? two, out Entity? entity));
        Assert.Equal((1, "two"), (one, two));
        Assert.Same(_target, entity);

        received.Clear();
        EventManager.SendGlobalEventGeneric(Type, 4f);
        EventManager.SendGlobalEventGeneric(Type, 5, 6);
        EventManager.SendGlobalEventGeneric(Type, 7, 8, 9);
        // Only one global listener is registered, so the three sends fill indexes 0, 1 and 2 in
        // sending order, with one, two and three values.
        Assert.True(EventParam.GetParam(received[0], out float four));
        Assert.True(EventParam.GetParam(received[1], out int five, out int six));
        Assert.True(EventParam.GetParam(received[2], out int a, out int b, out int c));
        Assert.Equal((4f, 5, 6, 7, 8, 9), (four, five, six, a, b, c));
        // A failed read would have logged a warning, so an empty log confirms that every payload
        // had the requested types.
        Assert.Empty(Log.Entries);
    }
}
