using GameHost.Lua.Tests.Fixtures;

// The fixtures' bound methods are entered through typed entries where they have one, so every
// binding test runs them that way (and the tests of the other entries the shared way).
[assembly: GameHost.Lua.TypedEntries(typeof(Thing), typeof(Calc), typeof(Ints), typeof(Service), typeof(Lists), typeof(Surface),
    typeof(Folders), typeof(Body), typeof(Greeters), typeof(IGreeter), typeof(Point))]
