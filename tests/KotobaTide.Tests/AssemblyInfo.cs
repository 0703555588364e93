// Test classes run side by side. Each game keeps its statics, store and log sinks for its own
// engine (GameEngine.Current, GameSession), so two games on two threads never see each other's.
[assembly: Xunit.CollectionBehavior(CollectionBehavior.CollectionPerClass)]
