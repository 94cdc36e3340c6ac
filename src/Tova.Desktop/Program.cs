/*
 * Passes the arguments to App.RunExecutable and returns its exit code.
 */
using Tova.Desktop;

return App.RunExecutable(args);
