/*
 * Runs the app, then returns what EndProcess makes of its result as exit code.
 */
using Moxaro.App;

return AppMain.EndProcess(AppMain.Run(args, processEnds: true));
