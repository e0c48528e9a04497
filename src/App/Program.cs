using Moxaro.App;

return AppMain.Run(args, processEnds: true);
