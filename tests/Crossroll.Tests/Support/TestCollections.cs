// Every test class shares one collection, run one test at a time: a test that boots the game or steps a frame works on
// the current engine object and the current game session, which the static names (Time, Input, MainState, …) reach
// through one static each. A class that touches neither (nor the log, nor the window's shape) names a collection of
// its own with [Collection(nameof(ItsClass))] and runs beside that one; a new class is serial until it says so.
// SharedStateTests reads what each class with a collection of its own can reach and fails on a shared static.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
