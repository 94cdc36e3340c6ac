// Tests run side by side: each makes its own world, which is current only in its own flow of work,
// and a log capture sees only what its own test logs.
