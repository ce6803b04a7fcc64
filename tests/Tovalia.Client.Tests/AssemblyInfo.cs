// Each test's world is its own (the engine finds the current runtime per flow), so test classes run side by side.
// Those that change what the whole process shares run alone in ProcessStateCollection.
