// Raylib, GLFW and Xlib are not safe to call from two threads at once; a test touching any of them while the shared
// window opened on its own thread crashed the test process now and then. The suite runs one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
