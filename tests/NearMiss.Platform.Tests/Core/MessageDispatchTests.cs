using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Platform.Tests.Core;

/// <summary>
/// Messages by name reach methods through typed delegates where code can be made at run time and through a
/// reflection invoker in the natively compiled program: both must pick the same method and behave alike.
/// </summary>
public class MessageDispatchTests
{
    private class Base : Component
    {
        public readonly List<string> Calls = new();
        public virtual void Hit() => Calls.Add("base hit");
        private void Hidden() => Calls.Add("base hidden");
        public void Speed(float kmh) => Calls.Add("speed " + kmh.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public bool Answer() { Calls.Add("answer"); return true; }
        public int Scaled(int v) { Calls.Add("scaled " + v); return v * 2; }
        public void Named(string? s) => Calls.Add("named " + (s ?? "null"));
        public void Boom() => throw new InvalidOperationException("boom");
    }

    private sealed class Derived : Base
    {
        public override void Hit() => Calls.Add("derived hit");
    }

    public static TheoryData<string, object?, bool, string> Cases => new()
    {
        { "Hit", null, true, "derived hit" },          // the override in the instance's type
        { "Hidden", null, true, "base hidden" },       // a private method of a base type
        { "Speed", 120.5f, true, "speed 120.5" },      // a value-type argument
        { "Speed", null, false, "" },                  // no value for a value-type parameter: not called
        { "Speed", "fast", false, "" },                // an argument of another type: not called
        { "Answer", null, true, "answer" },            // a result, dropped
        { "Scaled", 21, true, "scaled 21" },
        { "Named", "x", true, "named x" },
        { "Named", null, true, "named null" },         // null for a reference parameter
        { "NoSuchMethod", null, false, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BothDispatches_CallTheSameMethod(string name, object? value, bool called, string call)
    {
        using var run = new HeadlessRunner();
        foreach (bool invoker in new[] { false, true })
        {
            var c = new GameObject("m").AddComponent<Derived>();
            Assert.Equal(called, MessageCache.SendUncached(c, name, value, invoker));
            Assert.Equal(called ? new[] { call } : Array.Empty<string>(), c.Calls.ToArray());
        }
    }

    [Fact]
    public void BothDispatches_RaiseTheMethodsOwnException()
    {
        using var run = new HeadlessRunner();
        var c = new GameObject("m").AddComponent<Derived>();
        foreach (bool invoker in new[] { false, true })
            Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => MessageCache.SendUncached(c, "Boom", null, invoker)).Message);
    }
}
