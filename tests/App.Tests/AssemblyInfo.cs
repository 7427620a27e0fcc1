// Each test runs a whole game session, and a game run owns process-wide state (the event bus, the server
// address, the single-instance slots), so the sessions take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
