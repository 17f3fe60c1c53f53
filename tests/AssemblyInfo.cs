// Test classes run side by side: the game's static names (the level screen, the manager, the
// palette, the haptics service) answer for the engine running on the calling thread.
